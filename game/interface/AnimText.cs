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
        if (Math.Abs(curValue - _targetValue) <= skipNumLimit) skipAnim = true;
        if (!skipAnim)
        {
            targetValue = _targetValue;
            curAnimTime = 0f;
            lastValue = curValue;
            return;
        }
        targetValue = curValue = lastValue = _targetValue;
        skipAnim = false;
        curAnimTime = animTime;
        Texthandle();
    }

    public void Texthandle() => Value = headStr + ToolMgr.ACNum(curValue, false, 3) + endStr;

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

    public void SetHeadStr(string str) => headStr = str;
    public void SetEndStr(string str) => endStr = str;
    public void SetAnimTime(float time) => animTime = time;
}
