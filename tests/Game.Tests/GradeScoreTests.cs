/*
 * Boots the game, seeds the local save, then initialises a grade or score manager and assigns to
 * its property. The setters do the work under test, so the checks cover the resulting values, what
 * was saved, and the messages sent with their order.
 */
using FactoryFloor;

namespace Game.Tests;

/// <summary>The grade and score counters, called directly: nothing in the game starts them.</summary>
public sealed class GradeScoreTests
{
    /// <summary>
    /// The need here is 100 × (grade + 1). Setting 250 at grade 1 spends 200 and leaves 50 towards
    /// 300; setting 1000 leaves 800, still above 300, yet the grade stops at 2. Exactly 400 at
    /// grade 3 is enough and leaves 0.
    /// </summary>
    public static TheoryData<int, int, int, int, int, SendType[]> ExpCases => new()
    {
        // saved grade, experience set, grade after, experience after, need after, messages
        { 1, 250, 2, 50, 300, new[] { SendType.GradeChange, SendType.ExpChange } },
        // One grade per change, whatever is left over.
        { 1, 1000, 2, 800, 300, new[] { SendType.GradeChange, SendType.ExpChange } },
        { 1, 199, 1, 199, 200, new[] { SendType.ExpChange } },
        { 3, 400, 4, 0, 500, new[] { SendType.GradeChange, SendType.ExpChange } },
    };

    [Theory]
    [MemberData(nameof(ExpCases))]
    public void Reaching_the_need_raises_the_grade_once_and_keeps_the_experience_left_over(int grade, int exp, int newGrade, int left, int need, SendType[] sent)
    {
        using var game = new GameBoot();
        LocalSave.SetInt(GradeMgr.GRADE, grade);
        var mgr = GradeMgr.Instance;
        mgr.Init();
        var bus = new BusLog(SendType.GradeChange, SendType.ExpChange);
        mgr.CurExp = exp;
        Assert.Equal((newGrade, left, need), (mgr.CurGrade, mgr.CurExp, mgr.MaxExp));
        Assert.Equal(sent, bus.Types);
        if (newGrade > grade) Assert.Equal(new object[] { newGrade - grade, newGrade }, bus.Messages[0].Payload);
        // The experience message comes last and starts with the amount set, before the need is
        // taken off: 250, 50, 300 in the first case.
        Assert.Equal(new object[] { exp, left, need }, bus.Messages[^1].Payload);
        Assert.Equal(newGrade, LocalSave.GetInt(GradeMgr.GRADE, 0));
    }

    [Fact]
    public void A_new_best_score_is_saved_before_the_score_change_and_an_equal_score_leaves_it()
    {
        using var game = new GameBoot();
        LocalSave.SetInt("BestScore", 50);
        var mgr = ScoreMgr.Instance;
        mgr.Init();
        var seen = new List<string>();
        // Reads the save while the message is being handled, so the 80 it records proves the save
        // came first.
        Send.RegisterMsg(SendType.TaskValueChange, o => seen.Add("task " + o[0] + " " + LocalSave.GetInt("BestScore", 0)));
        Send.RegisterMsg(SendType.ScoreChange, o => seen.Add("score " + o[0] + " " + o[1]));
        // Equals the saved best, so only a score message follows; the 80 after it reports a gain
        // of 30.
        mgr.Score = 50;
        mgr.Score = 80;
        Assert.Equal(new[] { "score 50 50", "task BestScore 80", "score 30 80" }, seen);
        Assert.Equal(80, mgr.BestScore);
    }
}
