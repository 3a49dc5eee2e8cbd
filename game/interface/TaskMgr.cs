using System.Globalization;
using Engine;

namespace FactoryFloor;

public enum TaskState
{
    Doing = 0,
    Complete = 1,
}

/// <summary>
/// The tasks behind the shop's Task unlock rule. Its table is not shipped and nothing starts it, so in play
/// the list is empty and a Task item can never be taken.
/// </summary>
public sealed class TaskMgr : Singleton<TaskMgr>
{
    public readonly List<TaskInfo> taskInfoList = new();

    public void Init()
    {
        InitList();
        Send.RegisterMsg(SendType.TaskValueChange, OnTaskValueChange);
    }

    public void Clear() => Send.UnregisterMsg(SendType.TaskValueChange, OnTaskValueChange);

    public void InitList()
    {
        taskInfoList.Clear();
        foreach (var row in RefTask.cacheMap.Values) taskInfoList.Add(new TaskInfo(row));
    }

    public TaskInfo? GetTaskInfo(int taskId) => taskInfoList.Find(t => t.refTask.TaskId == taskId);

    public bool TaskHasComplete(int taskId)
    {
        var info = GetTaskInfo(taskId);
        if (info == null)
        {
            Log.Error("taskinfo is null:" + taskId.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        return info.taskState == TaskState.Complete;
    }

    public void OnTaskValueChange(object[] objs)
    {
        if (objs.Length == 0 || objs[0] is not TaskType type) return;
        foreach (var info in taskInfoList)
            if (info.refTask.TaskType == type) info.Refresh();
    }

    public void TaskValueChange(TaskType taskType, int value)
    {
        LocalSave.SetInt(taskType.ToString(), value);
        Send.SendMsg(SendType.TaskValueChange, taskType);
    }
}

/// <summary>One task: its counter is the value stored under its type's name; once reached it completes for good.</summary>
public sealed class TaskInfo
{
    public const string TASK_COMPLETE = "TaskComplete";

    public readonly RefTask refTask;
    public TaskState taskState;
    private int m_curValue;

    public TaskInfo(RefTask _refTask)
    {
        refTask = _refTask;
        Refresh();
    }

    private string CompleteKey => TASK_COMPLETE + refTask.TaskId.ToString(CultureInfo.InvariantCulture);

    public int CurValue
    {
        get => m_curValue;
        set
        {
            m_curValue = value;
            CheckComplete();
        }
    }

    public void Refresh()
    {
        taskState = LocalSave.GetBool(CompleteKey, false) ? TaskState.Complete : TaskState.Doing;
        m_curValue = LocalSave.GetInt(refTask.TaskType.ToString(), 0);
        CheckComplete();
    }

    private void CheckComplete()
    {
        if (taskState == TaskState.Doing && m_curValue >= refTask.Condition) CompleteTask();
    }

    public void CompleteTask()
    {
        LocalSave.SetBool(CompleteKey, true);
        Refresh();
        Send.SendMsg(SendType.TaskComplete, refTask.TaskId);
    }
}
