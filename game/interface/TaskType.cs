namespace FactoryFloor;

/// <summary>The kind of a task. The member names are also the preference keys of the matching counters.</summary>
public enum TaskType
{
    Nothing = 0,
    SignInDay = 1,
    GradeNum = 2,
    BestScore = 3,
    GameTimes = 4,
    ReliveTimes = 5,
}
