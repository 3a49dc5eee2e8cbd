/*
 * Keeps the current score and, through the Score setter, raises, saves and announces the best
 * score when it is passed; Init must load the stored best before a score is set, or a lower one
 * could overwrite it.
 */
namespace FactoryFloor;

/// <summary>A score for the run with a saved best score.</summary>
public sealed class ScoreMgr : Singleton<ScoreMgr>
{
    private int m_score;
    private int m_bestScore;

    public static string BestScoreKey => nameof(TaskType.BestScore);

    public int Score
    {
        get => m_score;
        set
        {
            var old = m_score;
            m_score = value;
            if (m_bestScore < value) BestScore = value;
            // Going from 5 to 8 sends 3 and 8.
            Send.SendMsg(SendType.ScoreChange, value - old, m_score);
        }
    }

    public int BestScore
    {
        get => m_bestScore;
        set
        {
            m_bestScore = value;
            LocalSave.SetInt(BestScoreKey, value);
            Send.SendMsg(SendType.TaskValueChange, TaskType.BestScore);
        }
    }

    public void Init() => m_bestScore = LocalSave.GetInt(BestScoreKey, 0);

    public void Clear() { }
}
