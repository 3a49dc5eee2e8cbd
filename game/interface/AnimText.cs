/*
 * Shows a number between a prefix and a suffix, either at once or by counting towards it.
 * SetTarget picks the way: a jump writes the text itself, while a count only sets its start and
 * end, and Update then moves curValue linearly between them over animTime seconds. Both paths draw
 * through Texthandle.
 */
using Engine;

namespace FactoryFloor;

/// <summary>A label that counts to each new number; small changes and the first one after it was hidden jump.</summary>
public sealed class AnimText : Text
{
    public string headStr = "";
    public string endStr = "";
    public float animTime = 0.3f;
    public float curAnimTime;
    public double targetValue;
    public double curValue;
    public double lastValue;
    public bool skipAnim = true;
    public int skipNumLimit = 3;

    public void SetTarget(double _targetValue)
    {
        // Measured from the number on show: with 10 showing, 13 jumps and 14 counts.
        if (Math.Abs(curValue - _targetValue) <= skipNumLimit) skipAnim = true;
        if (!skipAnim)
        {
            targetValue = _targetValue;
            curAnimTime = 0f;
            // A target set mid-count continues from the number on show, so the label doesn't leap
            // back.
            lastValue = curValue;
            return;
        }
        targetValue = curValue = lastValue = _targetValue;
        skipAnim = false;
        // Marks the count as finished, so Update leaves the jumped value alone.
        curAnimTime = animTime;
        Texthandle();
    }

    public void Texthandle()
    {
        // Counting up, most frames show the text of the frame before: a new string only when it changes.
        Span<char> buffer = stackalloc char[160];
        // Affixes under 64 characters leave at least 34 of the 160 for the number; whatever
        // doesn't fit falls through to plain concatenation.
        if (headStr.Length < 64 && endStr.Length < 64 && headStr.AsSpan().TryCopyTo(buffer)
            && ToolMgr.TryWriteACNum(curValue, false, 3, buffer[headStr.Length..], out var number)
            && endStr.AsSpan().TryCopyTo(buffer[(headStr.Length + number)..]))
        {
            var text = buffer[..(headStr.Length + number + endStr.Length)];
            if (!text.SequenceEqual(Value)) Value = new string(text);
            return;
        }
        Value = headStr + ToolMgr.ACNum(curValue, false, 3) + endStr;
    }

    protected override void Update()
    {
        if (curAnimTime >= animTime) return;
        curAnimTime += Time.DeltaTime;
        var t = curAnimTime / animTime;
        curValue = t <= 0f ? lastValue : t >= 1f ? targetValue : lastValue + (targetValue - lastValue) * t;
        if (curAnimTime >= animTime) curValue = targetValue;
        Texthandle();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        skipAnim = true;
    }

    /// <summary>
    /// Only stored: the text changes at the next Texthandle.
    /// </summary>
    public void SetHeadStr(string str) => headStr = str;
    public void SetEndStr(string str) => endStr = str;
    public void SetAnimTime(float time) => animTime = time;
}
