using System.Text.Json.Nodes;
using Lumivex.Core.Account;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Framework.Views;
using Lumivex.Platform.UI;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.Screens.Shell.Settings;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Screens.Shell.Preferences;

/// <summary>The settings screen of a community player signed in to the loopback service, with the preference frames over it.</summary>
internal sealed class PreferenceWorld : IDisposable
{
    private readonly CommunityTestService _service;

    public PreferenceWorld(CommunityTestService service, bool offline = false)
    {
        _service = service;
        Screen = offline
            ? new SettingsScreenWorld()
            : new SettingsScreenWorld(build: service.Settings, signIn: world =>
            {
                Lumivex.Utilities.Extension.SwitchToOnline(world.Registry);
                var account = world.Registry.GetImplementation<IAccountContext>();
                world.Await(account.SignIn("nexmora", new NexmoraSignInParameters(C.AliceName, C.AlicePassword), CancellationToken.None));
            });
    }

    public SettingsScreenWorld Screen { get; }
    public ShellWorld World => Screen.World;
    public IFrameManager Frames => World.Registry.GetImplementation<IFrameManager>();

    /// <summary>Adds one of Alice's configurations to the service, after the seeded "Default".</summary>
    public static void Seed(CommunityTestService service, string id, string name, int perfect, int good) =>
        service.Data.Configurations.Add(new JsonObject
        {
            ["id"] = id, ["ownerId"] = C.AliceId, ["name"] = name, ["perfectJudgment"] = perfect, ["goodJudgment"] = good,
        });

    /// <summary>Opens a frame on the settings screen's canvas and lets it start.</summary>
    public T Open<T>(string name, object? property = null) where T : Frame
    {
        var frame = (T)Frames.Open(name, Screen.Manager.canvas, property);
        World.Frames(2);
        return frame;
    }

    public void Settle(Func<Task?> task)
    {
        Assert.True(World.Until(() => task() is { IsCompleted: true }, 1000), "the work did not end");
        World.Frames(2);
    }

    /// <summary>The frames of a type still open.</summary>
    public List<T> Live<T>() where T : Frame => World.FindAll<T>().Where(f => !f.IsDestroyed).ToList();

    /// <summary>Types into a field and leaves it, as a player does.</summary>
    public static void Type(InputField field, string text)
    {
        field.ActivateInputField();
        field.Text = text;
        field.DeactivateInputField();
    }

    /// <summary>Answers the open prompt with a text, or cancels it when the text is null.</summary>
    public void AnswerPrompt(string? text)
    {
        Assert.True(World.Until(() => Live<PromptDialogFrame>().Count == 1, 100), "no prompt");
        World.Seconds(0.4);
        var prompt = Live<PromptDialogFrame>().Single();
        var buttons = prompt.Node.GetComponentsInChildren<Button>(true);
        if (text == null)
        {
            World.Click(buttons.Single(b => b.Node.Name == PromptDialogFrame.CancelName));
        }
        else
        {
            prompt.Node.GetComponentsInChildren<InputField>(true).Single(f => f.Node.Name == PromptDialogFrame.InputName).Text = text;
            World.Click(buttons.Single(b => b.Node.Name == PromptDialogFrame.OkName));
        }
        Assert.True(World.Until(() => Live<PromptDialogFrame>().Count == 0, 100), "the prompt stayed");
    }

    /// <summary>Answers the open confirmation.</summary>
    public void AnswerConfirm(bool yes)
    {
        Assert.True(World.Until(() => Live<ConfirmDialogFrame>().Count == 1, 100), "no confirmation");
        World.Seconds(0.4);
        var dialog = Live<ConfirmDialogFrame>().Single();
        World.Click(yes ? dialog.okButton! : dialog.cancelButton!);
        Assert.True(World.Until(() => Live<ConfirmDialogFrame>().Count == 0, 100), "the confirmation stayed");
    }

    public List<string?> ServiceNames() => _service.Data.Configurations.Select(c => (string?)c["name"]).ToList();

    public void Dispose() => Screen.Dispose();
}
