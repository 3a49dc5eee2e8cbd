namespace FactoryFloor;

/// <summary>
/// The player's grade with experience points: each grade needs grade × 100 + 100 experience. The grade is
/// saved; experience within the grade is not.
/// </summary>
public sealed class GradeMgr : Singleton<GradeMgr>
{
    public const int DefaultMaxExp = 100;
    public const int GradeMaxExp = 100;
    public const string GRADE = "Grade";

    private int m_curGrade;
    private int m_curExp;
    private int m_maxExp;

    public int MaxExp => m_maxExp;

    public int CurGrade
    {
        get => m_curGrade;
        set
        {
            var old = m_curGrade;
            m_curGrade = value;
            LocalSave.SetInt(GRADE, value);
            MaxExpCalculation();
            Send.SendMsg(SendType.GradeChange, value - old, m_curGrade);
        }
    }

    /// <summary>Reaching the need raises the grade once and keeps what is left over, even if that is above the new need.</summary>
    public int CurExp
    {
        get => m_curExp;
        set
        {
            var old = m_curExp;
            var need = m_maxExp;
            m_curExp = value;
            if (value >= need)
            {
                m_curExp = value - need;
                CurGrade = m_curGrade + 1;
            }
            Send.SendMsg(SendType.ExpChange, value - old, m_curExp, m_maxExp);
        }
    }

    public void Init()
    {
        m_curGrade = LocalSave.GetInt(GRADE, 1);
        MaxExpCalculation();
        m_curExp = 0;
    }

    public void MaxExpCalculation() => m_maxExp = m_curGrade * GradeMaxExp + DefaultMaxExp;

    public void OnExpAdd(object[] objs) => CurExp = m_curExp + (int)objs[0];

    public void Clear() { }
}
