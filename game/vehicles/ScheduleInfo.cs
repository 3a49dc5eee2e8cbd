using System.Globalization;
using Engine;

namespace FactoryFloor;

public enum ScheduleState
{
    Lock = 0,
    Unlock = 1,
}

/// <summary>
/// One of a builder's four queue slots. Slot 0 is open for good; the others open for 300 s when the player
/// claims a reward offer. The slot only says whether it may take an item; the builder keeps the queue.
/// Nothing of it is saved.
/// </summary>
public sealed class ScheduleInfo
{
    public int ID;
    public ScheduleState State;
    public bool IsUse;
    public string IconName = "";
    public float curTime;
    public float timeInSeconds;
    public float UseTime;
    public Action? RefreshCalllBack;
    public Action? RefreshTimeCallBack;

    /// <param name="key">Names the builder ("CarPart", "AirPlanePart", "Facility"); only for readers of the code.</param>
    public ScheduleInfo(int id, string key)
    {
        ID = id;
        UseTime = 300f;
        State = id == 0 ? ScheduleState.Unlock : ScheduleState.Lock;
        IsUse = false;
        // A slot that was never opened has no time left.
        timeInSeconds = UseTime;
        curTime = 0f;
    }

    public void OnUpdate() => Tick(Time.DeltaTime);

    internal void Tick(float dt)
    {
        if (State == ScheduleState.Lock || ID == 0) return;
        timeInSeconds += dt;
        curTime += dt;
        if (curTime >= 1f)
        {
            curTime = 0f;
            RefreshTimeCallBack?.Invoke();
        }
        if (timeInSeconds >= UseTime)
        {
            // The occupant keeps its place in the queue; the slot only stops taking new items.
            timeInSeconds = UseTime;
            curTime = 1f;
            State = ScheduleState.Lock;
            RefreshCalllBack?.Invoke();
        }
    }

    public void Use(string iconName)
    {
        IconName = iconName;
        IsUse = true;
        RefreshCalllBack?.Invoke();
        RefreshTimeCallBack?.Invoke();
    }

    public void UnUse()
    {
        IsUse = false;
        RefreshCalllBack?.Invoke();
    }

    /// <summary>Opens the slot for UseTime; the next tick refreshes the time at once.</summary>
    public void Unlock()
    {
        curTime = 1f;
        timeInSeconds = 0f;
        State = ScheduleState.Unlock;
        RefreshCalllBack?.Invoke();
    }

    public string GetTimeDes()
    {
        var left = UseTime - timeInSeconds;
        if (left <= 0f) return RefLanguage.GetValue("expired");
        var m = (int)Math.Floor(left / 60f);
        var s = (int)Math.Floor(left - 60f * m);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", m, s);
    }
}
