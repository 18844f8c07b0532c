/*
 * Checks how ScoreManager turns judgements into the score, combo and accuracy texts. Each test
 * builds a manager on a bare node tree, assigns its four text components and only then binds a
 * play's record. After that, judgements go in through AddScoreRecord and the score text moves on
 * when StepDisplay is called, so the tests decide how many fixed steps pass.
 */
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Utilities;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Tests.Gameplay.Managers;

public class ScoreManagerTests
{
    /// <summary>
    /// Builds a manager bound to a generated play of the given number of notes. The record comes
    /// back too, so a test can check what was judged against what is shown.
    /// </summary>
    private static (ScoreManager Manager, ScoreRecord Record) Display(int notes)
    {
        var root = new Node("score");
        var manager = root.AddComponent<ScoreManager>();
        manager.comboText = new Node("combo", root).AddComponent<UIText>();
        manager.comboTitleText = new Node("combo title", root).AddComponent<UIText>();
        manager.scoreText = new Node("score text", root).AddComponent<UIText>();
        manager.accuracyText = new Node("accuracy", root).AddComponent<UIText>();
        var context = PlayCharts.Play(PlayCharts.Generate(1, notes));
        manager.Bind(context.Record);
        return (manager, context.Record);
    }

    /// <summary>
    /// With one note, a Perfect sets the target at 1,000,000. The first step shows 0 + 1,000,000 /
    /// 4 = 250,000, the second adds 750,000 / 4 = 187,500 and gives 437,500.
    /// </summary>
    [Fact]
    public void The_shown_score_closes_a_quarter_of_the_gap_each_fixed_step_without_overshooting()
    {
        var (manager, _) = Display(1);
        Assert.Equal("0000000", manager.scoreText!.Value);
        manager.AddScoreRecord(HitAccuracy.Perfect, 0f);
        manager.StepDisplay();
        Assert.Equal("0250000", manager.scoreText.Value);
        manager.StepDisplay();
        Assert.Equal("0437500", manager.scoreText.Value);
        // The gap shrinks to three quarters at each step, so 200 more steps are ample for the text
        // to reach the full score, and the loop checks the bound at each one.
        for (var i = 0; i < 200; i++)
        {
            manager.StepDisplay();
            Assert.True(manager.displayScore <= 1_000_000f);
        }
        Assert.Equal("1000000", manager.scoreText.Value);
    }

    /// <summary>
    /// Perfect, Good, Perfect, Perfect count up to 4, with 1 and 2 left blank; the Bad then clears
    /// the combo and the Miss keeps it blank. The final 60.83% is 3.65 out of 6 notes.
    /// </summary>
    [Fact]
    public void The_combo_shows_from_three_on_and_the_accuracy_follows_every_judgement()
    {
        var (manager, record) = Display(6);
        string[] combos = [];
        HitAccuracy[] grades = [HitAccuracy.Perfect, HitAccuracy.Good, HitAccuracy.Perfect, HitAccuracy.Perfect, HitAccuracy.Bad, HitAccuracy.Miss];
        foreach (var grade in grades)
        {
            manager.AddScoreRecord(grade, 0f);
            combos = [.. combos, manager.comboText!.Value];
            // The title must be active exactly when the combo text is not empty, after each
            // judgement.
            Assert.Equal(manager.comboText.Value != "", manager.comboTitleText!.Node.ActiveSelf);
        }
        Assert.Equal(["", "", "3", "4", "", ""], combos);
        Assert.Equal(6, record.JudgedNoteCount);
        Assert.Equal("60.83%", manager.accuracyText!.Value);
    }
    [Fact]
    public void Binding_a_play_shows_its_start_over_what_the_template_held()
    {
        var root = new Node("score");
        var manager = root.AddComponent<ScoreManager>();
        manager.comboText = new Node("combo", root).AddComponent<UIText>();
        manager.comboTitleText = new Node("combo title", root).AddComponent<UIText>();
        manager.scoreText = new Node("score text", root).AddComponent<UIText>();
        manager.accuracyText = new Node("accuracy", root).AddComponent<UIText>();
        // Leftover values that differ from a fresh play's, so the asserts below pass only if Bind
        // overwrites all four.
        manager.comboText.Value = "888";
        manager.comboTitleText.Node.SetActive(true);
        manager.scoreText.Value = "9999999";
        manager.accuracyText.Value = "99.99%";
        var record = PlayCharts.Play(PlayCharts.Generate(1, 4)).Record;
        manager.Bind(record);
        Assert.Equal("", manager.comboText.Value);
        Assert.False(manager.comboTitleText.Node.ActiveSelf);
        Assert.Equal("0000000", manager.scoreText.Value);
        Assert.Equal(DisplayFormats.FormatAccuracy(record.ToAccuracy()), manager.accuracyText.Value);
        Assert.NotEqual("99.99%", manager.accuracyText.Value);
    }
}
