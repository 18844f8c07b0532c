using Lumivex.Core;
using Lumivex.Core.Framework;
using Lumivex.Core.Sdks;
using Lumivex.Core.Sdks.GameStore;
using Lumivex.DevTools;
using Lumivex.Framework;
using Lumivex.Platform.Device;

namespace Lumivex.Utilities;

/// <summary>The developer console's commands. Registered by <see cref="DeveloperInitializer"/> in developer scenes only.</summary>
public static class DebugCommands
{
    public const string BuiltinDbVersionPrefKey = "BuiltinDbVersion";
    public const string TestExceptionMessage = "Test Exception";

    public const int LoginCancelledCode = GameStoreException.LoginCancelledCode;

    public static void Setup()
    {
        var console = DeveloperConsole.Shared;
        console.RegisterCommand("update-db", "", UpdateDb);
        console.RegisterCommand("gc", "", CollectGarbage);
        console.RegisterCommand("tap-init", "dont use", TapInit);
        console.RegisterCommand("tap-login", "", TapLogin);
        console.RegisterCommand("test-exception", "", TestException);
    }

    /// <summary>Drops a preference key older builds kept; the built-in content's version lives in the configuration store.</summary>
    public static void UpdateDb() => PlayerPrefs.DeleteKey(BuiltinDbVersionPrefKey);

    private static void CollectGarbage()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }

    /// <summary>Runs the store SDK's start-up by hand, with the build's store settings.</summary>
    public static void TapInit()
    {
        DeveloperConsole.Shared.Log("Init taptap sdk");
        GameApplication.DependencyResolver.GetImplementation<ITapTapSdk>().Initialize();
    }

    /// <summary>Starts a store login; the outcome only shows in the console.</summary>
    public static void TapLogin() => _ = TapLoginAsync();

    internal static async Task TapLoginAsync()
    {
        var console = DeveloperConsole.Shared;
        try
        {
            console.Log("Open Taplogin...");
            var sdk = GameApplication.DependencyResolver.GetImplementation<ITapTapSdk>();
            var user = await sdk.Login(CancellationToken.None);
            console.Log(string.Format("login success:{0}", user));
        }
        catch (GameStoreException e)
        {
            console.Log(string.Format("encounter exception:{0} message:{1}", e.Code, e.Message));
            if (e.Code == LoginCancelledCode)
                console.Log("登录取消");
        }
        catch (Exception)
        {
            // other failures are not the store's and are of no interest here
        }
    }

    /// <summary>Hands an already failed task to the UI task bus, which shows its fail screen.</summary>
    public static void TestException()
    {
        var bus = EventBus.Instance ?? throw new InvalidOperationException("No UI task bus is running");
        bus.Execute(Task.FromException(new Exception(TestExceptionMessage)), EventBus.TaskSettings.Default);
    }
}
