namespace FactoryFloor;

/// <summary>One task. Its table is not among those the boot loads, so the map stays empty and every lookup misses.</summary>
public sealed class RefTask : RefBase
{
    public static OrderedDictionary<int, RefTask> cacheMap => RefMap<int, RefTask>.Current;

    public int TaskId;
    public TaskType TaskType;
    public int Condition;

    public override string GetFirstKeyName() => "TaskId";

    public override void LoadByLine(Dictionary<string, string> row, int _line)
    {
        base.LoadByLine(row, _line);
        TaskId = GetInt("TaskId");
        TaskType = GetEnum<TaskType>("TaskType");
        Condition = GetInt("Condition");
    }

    public static RefTask? GetRef(int id) => Lookup(cacheMap, id);
}
