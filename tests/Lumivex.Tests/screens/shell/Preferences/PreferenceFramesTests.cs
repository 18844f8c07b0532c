/*
 * Runs the preference list, fields and chooser frames against a loopback service that all tests of
 * the class share. A test seeds configurations, opens a frame through PreferenceWorld, clicks or
 * types as a player would, and waits on the frame's own task (Loading, Adding or Working) before
 * it checks anything. Results are checked on both sides: in the rows and texts of the frames, and
 * in the requests and configurations the service holds. Closing the fields frame after a save or
 * deletion makes the list load again, so those tests wait for the frame's task first and the
 * list's second.
 */
using System.Text.Json.Nodes;
using Lumivex.Core.Account;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Models.Schemas;
using Lumivex.Screens.Shell.Preferences;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.TestSupport;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Screens.Shell.Preferences;

/// <summary>The preference list, chooser and fields frames of a community player against the loopback service.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class PreferenceFramesTests : IClassFixture<CommunityTestService>
{
    /// <summary>
    /// Fixed ids for the configurations seeded beside "Default", so that a test can match a
    /// RemoteId or a request path exactly.
    /// </summary>
    private const string Fast = "cf000000-0000-4000-8000-000000000002";
    private const string Wide = "cf000000-0000-4000-8000-000000000003";

    private readonly CommunityTestService _service;

    public PreferenceFramesTests(CommunityTestService service)
    {
        _service = service;
        // xUnit builds the class anew for each test but keeps the one service, and tests count
        // requests and expect to start from "Default" alone.
        _service.Reset();
    }

    /// <summary>
    /// Builds a new model on each read, so edits in one frame can't reach another test; its id and
    /// values match the configuration the service starts with.
    /// </summary>
    private static PlayerPreferenceModel Default => new() { RemoteId = C.ConfigurationId, Name = "Default", PerfectJudgementRange = 80, GoodJudgementRange = 160 };

    /// <summary>
    /// Returns once the first load has ended, whether it succeeded or failed, so callers can read
    /// the rows or the fail screen at once.
    /// </summary>
    private PreferenceListFrame OpenList(PreferenceWorld world)
    {
        var list = world.Open<PreferenceListFrame>("PreferenceList");
        world.Settle(() => list.Loading);
        return list;
    }

    [Fact]
    public void The_list_shows_the_services_preferences_in_its_order_and_a_row_opens_the_fields()
    {
        PreferenceWorld.Seed(_service, Fast, "Fast", 60, 120);
        PreferenceWorld.Seed(_service, Wide, "<b>Wide</b>", 100, 200);
        using var world = new PreferenceWorld(_service);
        var list = OpenList(world);

        Assert.Equal(new[] { "Default", "Fast", "<b>Wide</b>" }, list.Rows().Select(r => r.nameText!.Value));
        // A name is the player's own text, so tags in it must show as typed and not be taken as
        // formatting.
        Assert.False(list.Rows().Last().nameText!.SupportRichText);
        Assert.Empty(world.World.Fail.Shown);

        world.World.Click(list.Rows().ElementAt(1).button!);
        world.World.Frames(2);
        var fields = Assert.Single(world.Live<PreferenceFieldsFrame>());
        Assert.Equal((Fast, "Fast"), (fields.Edited.RemoteId, fields.titleText!.Value));
        Assert.Equal(("60", "120", "Fast"), (fields.perfectField!.Text, fields.goodField!.Text, fields.nameField!.Text));
    }

    [Fact]
    public void Rows_are_reused_in_place_extra_rows_removed_and_a_failed_load_leaves_them_as_they_were()
    {
        for (var i = 0; i < 4; i++)
            PreferenceWorld.Seed(_service, $"cf000000-0000-4000-8000-00000000010{i}", "P" + i, 80, 160);
        using var world = new PreferenceWorld(_service);
        var list = OpenList(world);
        var before = list.Rows().Select(r => r.Node).ToList();
        Assert.Equal(5, before.Count);

        // The five are "Default" and P0 to P3; this takes away P2 and P3, the last two.
        _service.Data.Configurations.RemoveRange(3, 2);
        list.Reload();
        world.Settle(() => list.Loading);
        // Compares the nodes themselves and not their texts, so rows rebuilt with the same names
        // would fail here.
        Assert.Equal(before.Take(3), list.Rows().Select(r => r.Node));
        Assert.All(before.Skip(3), n => Assert.True(n.IsDestroyed));

        _service.Main.Fail("GET", "/player/configurations", Fault.ServerError500);
        // "Default" is gone from the service but must still be in the list below, which shows that
        // the failed load changed no row.
        _service.Data.Configurations.RemoveAt(0);
        list.Reload();
        world.Settle(() => list.Loading);
        Assert.Single(world.World.Fail.Shown);
        Assert.Equal(new[] { "Default", "P0", "P1" }, list.Rows().Select(r => r.nameText!.Value));
        Assert.Single(world.Live<PreferenceListFrame>());
    }

    /// <summary>
    /// A blank answer, empty or spaces, gets the default name, while " Fast " keeps its outer
    /// spaces: blankness is tested, but the name isn't trimmed.
    /// </summary>
    [Theory]
    [InlineData("   ", "新游玩偏好")]
    [InlineData("", "新游玩偏好")]
    [InlineData(" Fast ", " Fast ")]
    public void Adding_creates_the_answer_as_typed_or_the_default_name_for_a_blank_one_and_reloads(string answer, string created)
    {
        using var world = new PreferenceWorld(_service);
        var list = OpenList(world);
        world.World.Click(list.addButton!);
        world.AnswerPrompt(answer);
        // Nothing waits for Loading here, so the reload has to be done by the end of Adding and
        // the two frames that Settle adds.
        world.Settle(() => list.Adding);

        Assert.Equal(new[] { "Default", created }, world.ServiceNames());
        var body = JsonNode.Parse(_service.Main.Last("POST", "/player/configurations").BodyText)!;
        // Compared as text, so the check holds whether the client writes the windows as numbers or
        // as strings.
        Assert.Equal(("80", "160"), (body["perfectJudgment"]!.ToString(), body["goodJudgment"]!.ToString()));
        Assert.Equal(new[] { "Default", created }, list.Rows().Select(r => r.nameText!.Value));
        Assert.Empty(world.World.Fail.Shown);
    }

    [Fact]
    public void Cancelling_the_name_prompt_creates_nothing()
    {
        using var world = new PreferenceWorld(_service);
        var list = OpenList(world);
        world.World.Click(list.addButton!);
        world.AnswerPrompt(null);
        world.Settle(() => list.Adding);
        // Cancelling gives no answer at all, unlike an empty answer, which does create a
        // preference under the default name.
        Assert.Equal(0, _service.Main.Count("POST", "/player/configurations"));
        Assert.Single(list.Rows());
    }

    // steps: "P<n>" drags the perfect slider, "p<text>" / "g<text>" types into the perfect / good field
    [Theory]
    [InlineData(80, 160, "", 80, 160, 90)]
    [InlineData(80, 160, "P155", 155, 165, 165)]
    [InlineData(80, 160, "P155 P80", 80, 165, 90)]
    [InlineData(80, 160, "g50", 80, 90, 90)]
    [InlineData(80, 160, "g400", 80, 250, 90)]
    [InlineData(80, 160, "g-", 80, 160, 90)]
    [InlineData(80, 160, "g90 g50", 80, 90, 90)]
    [InlineData(80, 160, "p300", 200, 210, 210)]
    [InlineData(80, 160, "p5", 20, 160, 30)]
    [InlineData(120, 125, "", 120, 130, 130)]
    public void The_good_window_keeps_its_gap_above_the_perfect_one(int perfect, int good, string steps, int perfectAfter, int goodAfter, int goodMinimum)
    {
        using var world = new PreferenceWorld(_service);
        // The good slider's minimum is the perfect value + 10. Opening with 120 and 125 gives a
        // minimum of 130, so the good value is lifted to 130 before any step is made.
        var fields = world.Open<PreferenceFieldsFrame>("PreferenceFields",
            new PlayerPreferenceModel { RemoteId = C.ConfigurationId, Name = "Default", PerfectJudgementRange = perfect, GoodJudgementRange = good });
        // Steps run in order and build on each other. After "P155" the minimum is 165 and pushes
        // good from 160 to 165; "P80" then lowers the minimum to 90, but good stays at 165.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var value = step[1..];
            switch (step[0])
            {
                case 'P': fields.perfectSlider!.Value = int.Parse(value); break;
                // Typed values are held to the slider's range: 300 becomes 200, which lifts good
                // to 210, and 5 becomes 20, which leaves good at 160 with a minimum of 30.
                case 'p': PreferenceWorld.Type(fields.perfectField!, value); break;
                // Good is held between its moving minimum and 250: with perfect at 80, "50"
                // becomes 90 and "400" becomes 250. Text that is no number, such as "-", leaves
                // the value at 160.
                case 'g': PreferenceWorld.Type(fields.goodField!, value); break;
            }
        }
        Assert.Equal((perfectAfter, goodAfter, goodMinimum), ((int)fields.perfectSlider!.Value, (int)fields.goodSlider!.Value, (int)fields.goodSlider.MinValue));
        // The fields must show the value that was kept and not the text that was typed, so after
        // "g-" the field reads 160 again.
        Assert.Equal((perfectAfter.ToString(), goodAfter.ToString()), (fields.perfectField!.Text, fields.goodField!.Text));
    }

    /// <summary>
    /// Operations come in the order perfect, good, name. With no change an empty patch is still
    /// sent, and "Default " counts as a new name because of its trailing space.
    /// </summary>
    [Theory]
    [InlineData("", "Default", "[]")]
    [InlineData("P100", "Default", "[{\"op\":\"replace\",\"path\":\"perfectJudgment\",\"value\":100}]")]
    [InlineData("P100 G200", "Default ", "[{\"op\":\"replace\",\"path\":\"perfectJudgment\",\"value\":100},{\"op\":\"replace\",\"path\":\"goodJudgment\",\"value\":200},{\"op\":\"replace\",\"path\":\"name\",\"value\":\"Default \"}]")]
    [InlineData("G170", "Quick", "[{\"op\":\"replace\",\"path\":\"goodJudgment\",\"value\":170},{\"op\":\"replace\",\"path\":\"name\",\"value\":\"Quick\"}]")]
    public void Saving_sends_only_the_changed_fields_under_their_keys_then_closes_and_the_list_reloads(string steps, string name, string patch)
    {
        using var world = new PreferenceWorld(_service);
        var list = OpenList(world);
        world.World.Click(list.Rows().Single().button!);
        world.World.Frames(2);
        var fields = world.Live<PreferenceFieldsFrame>().Single();
        // P drags the perfect slider and any other letter the good one. P100 moves the good
        // minimum to 110, below 160, so it adds no change of the good window to the patch.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            (step[0] == 'P' ? fields.perfectSlider! : fields.goodSlider!).Value = int.Parse(step[1..]);
        fields.nameField!.Text = name;
        world.World.Click(fields.confirmButton!);
        world.Settle(() => fields.Working);
        // Must follow the wait for Working: until the save is done, Loading is still the finished
        // first load and the wait would end at once.
        world.Settle(() => list.Loading);

        var sent = JsonNode.Parse(_service.Main.Last("PATCH", "/player/configurations/" + C.ConfigurationId).BodyText)!;
        Assert.Equal(patch, Normalised(sent));
        Assert.Empty(world.Live<PreferenceFieldsFrame>());
        Assert.Equal(name, list.Rows().Single().nameText!.Value);
        Assert.Empty(world.World.Fail.Shown);
    }

    // the client may write the value before the op; compare as op, path, value
    private static string Normalised(JsonNode sent) =>
        new JsonArray(sent.AsArray().Select(p => (JsonNode)new JsonObject
        {
            // A JsonNode can have one parent only, so the values have to be cloned before they go
            // into the new objects.
            ["op"] = p!["op"]!.DeepClone(), ["path"] = p["path"]!.DeepClone(), ["value"] = p["value"]!.DeepClone(),
        }).ToArray()).ToJsonString();

    [Fact]
    public void The_fields_back_button_closes_without_saving_and_the_list_back_button_closes_the_list()
    {
        using var world = new PreferenceWorld(_service);
        var list = OpenList(world);
        world.World.Click(list.Rows().Single().button!);
        world.World.Frames(2);
        var fields = world.Live<PreferenceFieldsFrame>().Single();
        // An edit left unsaved, so that a save on the way out would show up as a PATCH request and
        // as a changed row.
        fields.nameField!.Text = "Changed";
        world.World.Click(fields.backButton!);
        world.World.Frames(2);

        Assert.Empty(world.Live<PreferenceFieldsFrame>());
        Assert.DoesNotContain(_service.Main.Requests, r => r.Method == "PATCH");
        Assert.Equal("Default", list.Rows().Single().nameText!.Value);

        world.World.Click(list.backButton!);
        world.World.Frames(2);
        Assert.Empty(world.Live<PreferenceListFrame>());
    }

    /// <summary>
    /// The null name becomes "" in the field. Saving has to treat the two as equal, or an untouched
    /// field would send a name operation.
    /// </summary>
    [Fact]
    public void A_preference_without_a_name_shows_blank_and_saving_it_unchanged_sends_no_name()
    {
        using var world = new PreferenceWorld(_service);
        var nameless = new PlayerPreferenceModel { RemoteId = C.ConfigurationId, Name = null, PerfectJudgementRange = 80, GoodJudgementRange = 160 };
        var fields = world.Open<PreferenceFieldsFrame>("PreferenceFields", nameless);
        Assert.Equal(("", ""), (fields.nameField!.Text, fields.titleText!.Value));
        // One real change, so that the patch has something in it; good stays at 160, above its new
        // minimum of 100.
        fields.perfectSlider!.Value = 90;
        world.World.Click(fields.confirmButton!);
        world.Settle(() => fields.Working);

        var sent = JsonNode.Parse(_service.Main.Last("PATCH", "/player/configurations/" + C.ConfigurationId).BodyText)!;
        Assert.Equal("[{\"op\":\"replace\",\"path\":\"perfectJudgment\",\"value\":90}]", Normalised(sent));
        Assert.Empty(world.World.Fail.Shown);
    }

    [Fact]
    public void A_failed_save_is_shown_and_the_frame_stays_open()
    {
        using var world = new PreferenceWorld(_service);
        var fields = world.Open<PreferenceFieldsFrame>("PreferenceFields", Default);
        // The path is given without the id, and the fault has to meet the PATCH for a single
        // configuration. No field is edited, which is enough because an unchanged save sends its
        // request too.
        _service.Main.Fail("PATCH", "/player/configurations", Fault.ServerError500);
        world.World.Click(fields.confirmButton!);
        world.Settle(() => fields.Working);
        Assert.Single(world.World.Fail.Shown);
        Assert.Single(world.Live<PreferenceFieldsFrame>());
    }

    [Fact]
    public void Deleting_after_yes_removes_the_preference_closes_and_reloads_no_does_nothing()
    {
        PreferenceWorld.Seed(_service, Fast, "Fast", 60, 120);
        using var world = new PreferenceWorld(_service);
        var list = OpenList(world);
        world.World.Click(list.Rows().Last().button!);
        world.World.Frames(2);
        var fields = world.Live<PreferenceFieldsFrame>().Single();

        world.World.Click(fields.deleteButton!);
        // Returns only when the dialog is gone, so a deletion started by the wrong answer would
        // have had its chance before the count.
        world.AnswerConfirm(false);
        Assert.Equal(0, _service.Main.Count("DELETE", "/player/configurations/" + Fast));
        Assert.Single(world.Live<PreferenceFieldsFrame>());

        world.World.Click(fields.deleteButton!);
        world.AnswerConfirm(true);
        world.Settle(() => fields.Working);
        // As with a save, the list's new load is looked for only after Working has ended.
        world.Settle(() => list.Loading);
        Assert.Equal(1, _service.Main.Count("DELETE", "/player/configurations/" + Fast));
        Assert.Empty(world.Live<PreferenceFieldsFrame>());
        Assert.Equal(new[] { "Default" }, list.Rows().Select(r => r.nameText!.Value));
        Assert.Empty(world.World.Fail.Shown);
    }

    [Fact]
    public void A_failed_deletion_is_shown_with_the_busy_overlay_and_the_frame_stays_open()
    {
        using var world = new PreferenceWorld(_service);
        var fields = world.Open<PreferenceFieldsFrame>("PreferenceFields", Default);
        _service.Main.Fail("DELETE", "/player/configurations", Fault.ServerError500);
        // Opening the frame may have shown the overlay already, so the deletion is judged by the
        // rise over this count.
        var busyShown = world.World.Busy.Calls.Count(c => c == "Show");
        world.World.Click(fields.deleteButton!);
        world.AnswerConfirm(true);
        world.Settle(() => fields.Working);

        Assert.True(world.World.Busy.Calls.Count(c => c == "Show") > busyShown);
        Assert.Single(world.World.Fail.Shown);
        Assert.Single(world.Live<PreferenceFieldsFrame>());
        // Reads the service's own data, to show that the refused deletion took nothing away.
        Assert.Equal(new[] { "Default" }, world.ServiceNames());
    }

    [Fact]
    public void Choose_rows_show_the_three_windows_and_the_bad_one_follows_the_good_one()
    {
        PreferenceWorld.Seed(_service, Fast, "Fast", 60, 170);
        using var world = new PreferenceWorld(_service);
        var chosen = new List<PlayerPreferenceModel>();
        var choose = world.Open<PreferenceChooseFrame>("PreferenceChoose", new Action<PlayerPreferenceModel>(chosen.Add));
        world.Settle(() => choose.Loading);

        // The bad window is the good one times 1.125: 160 gives 180 and 170 gives 191.25, so the
        // fraction must be kept in the text.
        Assert.Equal(new[] { ("Default", "80", "160", "180"), ("Fast", "60", "170", "191.25") },
            choose.Rows().Select(r => (r.nameText!.Value, r.perfectText!.Value, r.goodText!.Value, r.badText!.Value)));

        world.World.Seconds(0.4); // the scale-in
        world.World.Click(choose.Rows().Last().button!);
        world.World.Frames(2);
        // Single also proves that one click calls the callback once.
        Assert.Equal(Fast, Assert.Single(chosen).RemoteId);
        Assert.Empty(world.Live<PreferenceChooseFrame>());
    }

    /// <summary>
    /// No property is passed to the chooser, so it has no callback to call and a choice must do no
    /// more than close it.
    /// </summary>
    [Fact]
    public void A_chooser_without_a_callback_only_closes_and_its_edit_list_reloads_it_when_closed()
    {
        using var world = new PreferenceWorld(_service);
        var choose = world.Open<PreferenceChooseFrame>("PreferenceChoose");
        world.Settle(() => choose.Loading);
        world.World.Seconds(0.4);

        world.World.Click(choose.editButton!);
        world.World.Frames(2);
        var list = world.Live<PreferenceListFrame>().Single();
        world.Settle(() => list.Loading);
        // Added after both frames have loaded, so the chooser can show "Fast" only if closing the
        // list makes it load again.
        PreferenceWorld.Seed(_service, Fast, "Fast", 60, 120);
        world.World.Click(list.backButton!);
        world.World.Frames(2);
        world.Settle(() => choose.Loading);
        Assert.Equal(new[] { "Default", "Fast" }, choose.Rows().Select(r => r.nameText!.Value));

        // Calls the row's handler directly; with no callback set it must get through without an
        // exception and still close the frame.
        choose.OnPreferenceChoiceClicked(choose.Preferences[0]);
        world.World.Frames(2);
        Assert.Empty(world.Live<PreferenceChooseFrame>());
    }

    [Fact]
    public void An_offline_player_gets_the_fail_screen_and_the_list_stays_open()
    {
        using var world = new PreferenceWorld(_service, offline: true);
        var list = OpenList(world);
        // The load ends with an error and not with an endless wait, since OpenList returned; the
        // message reaches the player through the fail screen.
        Assert.Equal("Online community is not supported in offline account", Assert.Single(world.World.Fail.Shown).Message);
        Assert.Empty(list.Rows());
        Assert.Single(world.Live<PreferenceListFrame>());
    }

    [Fact]
    public void The_manager_is_found_by_a_signed_in_context_that_nothing_asked_for_its_tenant_yet()
    {
        using var harness = new Lumivex.Tests.Community.Nexmora.FacadeHarness(_service);
        Lumivex.Tests.Community.TestRegistry.SignInOnlineAsAlice(harness.Registry);
        // as at the next start: the stored sign-in, a fresh context
        var account = new OnlineAccountContext(harness.Registry);
        account.RegisterTenant<NexmoraTenant>("nexmora");
        // The precondition of the test: registering the tenant doesn't yet give the context a
        // manager, so ManagerOf below has to bring the tenant up itself.
        Assert.Null(account.PlayerPreferenceManager);
        Assert.IsType<NexmoraPlayerPreferenceManager>(PreferenceFrames.ManagerOf(account));
    }

    [Fact]
    public void The_settings_screens_preference_button_is_hidden_and_opens_the_list_on_the_screens_canvas()
    {
        using var world = new PreferenceWorld(_service);
        var button = world.Screen.Manager.playPreferenceButton!;
        // Checked before the node is made active by hand; the rest of the test then covers what
        // the button would do.
        Assert.False(button.Node.ActiveSelf);
        // as if it were shown: on the play page
        button.Node.SetActive(true);
        // The button is on the play page, so that page has to be open, with time for the change,
        // before the click can reach it.
        world.World.Click(world.Screen.Manager.playTabButton!);
        world.World.Seconds(0.3);
        world.World.Click(button);
        world.World.Frames(2);
        var list = world.Live<PreferenceListFrame>().Single();
        // The list goes on the settings screen's own canvas and not on a new one.
        Assert.Same(world.Screen.Manager.canvas, list.Canvas);
        world.Settle(() => list.Loading);
        Assert.Equal(new[] { "Default" }, list.Rows().Select(r => r.nameText!.Value));
    }
}
