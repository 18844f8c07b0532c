/*
 * Checks what the terms frame does on agree, on deny and in its settings copy. CallRecorder stands
 * in for the three SDK interfaces and writes their calls into one shared list, so a test can
 * compare the order across SDKs. WithRecordedSdks registers the recorders in a ShellWorld, and
 * Open shows the frame by name on a fresh canvas. Each test then lets the opening finish before it
 * clicks.
 */
using System.Numerics;
using System.Reflection;
using Lumivex.Core.Sdks;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Framework.Views;
using Lumivex.Platform.UI;
using Lumivex.Screens.Shell.Eula;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Shell;

/// <summary>Any interface whose calls are written, in order, into a shared list; members answer their defaults.</summary>
public class CallRecorder : DispatchProxy
{
    /// <summary>
    /// Set by Of straight after creation, because a DispatchProxy is built through a parameterless
    /// constructor and cannot take the list there.
    /// </summary>
    public List<string> Calls { get; set; } = null!;
    public string Name { get; set; } = "";

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        Calls.Add(Name + "." + targetMethod!.Name);
        var type = targetMethod.ReturnType;
        if (type == typeof(void))
            return null;
        // A plain Task must not come back as null, since awaiting null throws. Other reference
        // types, Task<T> among them, do get null, and value types get their zero value.
        if (type == typeof(Task))
            return Task.CompletedTask;
        return type.IsValueType ? Activator.CreateInstance(type) : null;
    }

    /// <summary>
    /// The created object both implements T and derives from CallRecorder. The cast goes through
    /// object because the compiler sees no relation between an unconstrained T and the class.
    /// </summary>
    public static T Of<T>(List<string> calls, string name) where T : class
    {
        var proxy = Create<T, CallRecorder>();
        var recorder = (CallRecorder)(object)proxy;
        recorder.Calls = calls;
        recorder.Name = name;
        return proxy;
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class EulaTests
{
    private static Frame Open(ShellWorld world, string name)
    {
        var canvas = UIFactory.CreateCanvas("Screen");
        // The canvas has to hang in the active scene for the frame to take part in its frames and
        // receive clicks.
        world.Engine.Scenes.ActiveScene.AddRoot(canvas.Node);
        var frame = world.Registry.GetImplementation<IFrameManager>().Open(name, canvas);
        world.Frames(1);
        return frame;
    }

    private static ShellWorld WithRecordedSdks(List<string> calls) => new(configure: r =>
    {
        r.AddImplementation(CallRecorder.Of<INexmoraSdk>(calls, "community"));
        r.AddImplementation(CallRecorder.Of<ITapTapSdk>(calls, "store"));
        r.AddImplementation(CallRecorder.Of<IAntiAddictionSdk>(calls, "antiAddiction"));
    });

    [Fact]
    public void Agreeing_writes_the_text_one_and_starts_the_three_sdks_in_order_before_the_frame_has_closed()
    {
        var calls = new List<string>();
        using var world = WithRecordedSdks(calls);
        var frame = (EulaFrame)Open(world, "Eula");
        world.Seconds(0.4);
        Assert.Equal(1f, frame.canvasGroup!.Alpha, 3);
        Assert.Equal(Vector3.One, frame.dialog!.LocalScale);

        world.Click(frame.agreeButton!);

        // The raw value carries quotes, so the key must be written as text; a number 1 would be
        // stored without them and fail here.
        Assert.Equal("\"1\"", world.Configuration.RawValues[EulaFrameBase.PrivacyAgreedConfigKey]);
        Assert.Equal("1", world.Configuration.Read<string>(EulaFrameBase.PrivacyAgreedConfigKey));
        // Filtered to Initialize, so other calls on the SDKs do not disturb the comparison of the
        // order.
        Assert.Equal(new[] { "community.Initialize", "store.Initialize", "antiAddiction.Initialize" }, calls.Where(c => c.EndsWith(".Initialize")));
        Assert.Contains("Eula has been agreed, initialize sdks", world.Log.Lines);
        Assert.False(frame.IsDestroyed);
        // no tap reaches the frame while it closes
        Assert.False(frame.canvasGroup.Interactable);

        // The closing is checked in two stages: after 0.3 seconds the frame is faded out and
        // shrunk to 0.7 but may still exist, and after 0.4 it must be destroyed.
        world.Seconds(0.3);
        Assert.Equal(0f, frame.canvasGroup.Alpha, 3);
        Assert.Equal(0.7f, frame.dialog.LocalScale.X, 3);
        world.Seconds(0.1);
        Assert.True(frame.IsDestroyed);
    }

    [Fact]
    public void Denying_quits_with_code_zero_and_writes_nothing()
    {
        var calls = new List<string>();
        using var world = WithRecordedSdks(calls);
        var frame = (EulaFrame)Open(world, "Eula");
        world.Seconds(0.4);
        world.Click(frame.denyButton!);
        Assert.Equal(new[] { 0 }, world.Quits);
        Assert.False(world.Configuration.Has(EulaFrameBase.PrivacyAgreedConfigKey));
        Assert.DoesNotContain(calls, c => c.EndsWith(".Initialize"));
    }

    [Fact]
    public void The_settings_copy_only_closes_even_before_the_terms_were_agreed()
    {
        var calls = new List<string>();
        using var world = WithRecordedSdks(calls);
        // The settings copy is cast to EulaFrameView, not EulaFrame. It has the same agree button,
        // but pressing it must neither write the key nor touch any SDK, so the list is checked
        // unfiltered.
        var frame = (EulaFrameView)Open(world, "Eula_Settings");
        world.Seconds(0.4);
        world.Click(frame.agreeButton!);
        world.Seconds(0.4);
        Assert.True(frame.IsDestroyed);
        Assert.False(world.Configuration.Has(EulaFrameBase.PrivacyAgreedConfigKey));
        Assert.Empty(calls);
    }
}
