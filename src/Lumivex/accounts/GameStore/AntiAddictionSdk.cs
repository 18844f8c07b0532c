/*
 * Runs a play-time and age check through a replaceable kit and tells subscribers when the player
 * is let in. Initialize gives the kit a static callback and, if an engine is running, keeps a
 * tracker node alive that reports entering and leaving the game to the kit. ExecuteAntiAddiction
 * then starts a check, and the kit's answer travels through AntiAddictionCallback to the
 * OnEnterSuccess handlers. Those handlers are static, so all instances share them. Initialize must
 * come before a check, because the desktop kit has nobody to answer until it holds the callback.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;

namespace Lumivex.Core.Sdks
{
    /// <summary>The store's play-time and age compliance check, run before the player signs in.</summary>
    public interface IAntiAddictionSdk : IThirdPartySdk
    {
        void ExecuteAntiAddiction(string userId);
    }

    public static partial class Extensions
    {
        public static DependencyResolver UseAntiAddictionSdk(this DependencyResolver resolver)
        {
            resolver.AddImplementationCreator<IAntiAddictionSdk>(static r => new AntiAddiction.AntiAddictionSdk(r.GetBuildSettings().StoreClientId));
            return resolver;
        }
    }
}

namespace Lumivex.Core.Sdks.AntiAddiction
{
    public sealed record AntiAddictionConfiguration(string GameId, bool ShowSwitchAccount, bool UseAgeRange);

    /// <summary>The store's compliance kit: it shows its own dialogs and answers through the result callback.</summary>
    public interface IAntiAddictionKit
    {
        void Init(AntiAddictionConfiguration configuration, Action<int, string> callback);
        void Startup(string userId, bool isTapUser);
        void EnterGame();
        void LeaveGame();
        void Exit();
    }

    /// <summary>
    /// The kit on the desktop: the store's regulation does not apply there, so every check lets the
    /// player in at once.
    /// </summary>
    public sealed class DesktopAntiAddictionKit : IAntiAddictionKit
    {
        private Action<int, string>? _callback;

        public void Init(AntiAddictionConfiguration configuration, Action<int, string> callback) => _callback = callback;

        /// <summary>
        /// Answers synchronously, so the success handlers run before ExecuteAntiAddiction returns;
        /// a handler subscribed after that call misses the answer.
        /// </summary>
        public void Startup(string userId, bool isTapUser) => _callback?.Invoke(AntiAddictionSdk.EnterSuccessCode, string.Empty);

        public void EnterGame()
        {
        }

        public void LeaveGame()
        {
        }

        public void Exit()
        {
        }
    }

    public class AntiAddictionSdk : IAntiAddictionSdk
    {
        /// <summary>The kit's answer that lets the player in.</summary>
        public const int EnterSuccessCode = 500;

        public const string TrackObjectName = "AntiAddictionTrackObject";

        /// <summary>
        /// An array is never changed once stored here, only replaced, so a reader can loop over the
        /// one it fetched without a lock.
        /// </summary>
        private static Action[] _onEnterSuccess = Array.Empty<Action>();

        private readonly IAntiAddictionKit _kit;
        private readonly Func<Engine?> _runningEngine;

        public AntiAddictionSdk(string? clientId, IAntiAddictionKit? kit = null, Func<Engine?>? runningEngine = null)
        {
            TapTapClientId = clientId ?? string.Empty;
            _kit = kit ?? new DesktopAntiAddictionKit();
            // Kept as a function so that the engine is looked up when the tracker is made, not
            // when this service is constructed.
            _runningEngine = runningEngine ?? (static () => Engine.Current);
        }

        public string TapTapClientId { get; }
        public bool Initialized { get; private set; }
        public bool TrackObjectInitialized { get; private set; }

        /// <summary>The tracker made by this service, if the application was running when it was set up.</summary>
        public Node? TrackObject { get; private set; }

        public static event Action OnEnterSuccess
        {
            add => Swap(list => list.Append(value).ToArray());
            // Takes out one matching entry, the last: with A, B, A subscribed, removing A leaves
            // A, B. An unknown handler leaves the list as it is.
            remove => Swap(list =>
            {
                var index = Array.LastIndexOf(list, value);
                return index < 0 ? list : list.Where((_, i) => i != index).ToArray();
            });
        }

        // replaced as a whole so that a concurrent add or remove is never lost
        private static void Swap(Func<Action[], Action[]> change)
        {
            while (true)
            {
                var current = Volatile.Read(ref _onEnterSuccess);
                // The exchange succeeds only if the field still holds the array that was read;
                // otherwise the loop starts over from the newer one. The change function may
                // therefore run several times and must have no side effects.
                if (Interlocked.CompareExchange(ref _onEnterSuccess, change(current), current) == current)
                    return;
            }
        }

        public void Initialize()
        {
            // Each flag is set only after its step returns, so a step that throws is tried again
            // on the next call. The kit comes first because the tracker's Awake calls into it.
            if (!Initialized)
            {
                InitSdk();
                Initialized = true;
            }
            if (!TrackObjectInitialized)
            {
                InitTrackObject();
                TrackObjectInitialized = true;
            }
        }

        private void InitSdk() =>
            _kit.Init(new AntiAddictionConfiguration(TapTapClientId, ShowSwitchAccount: false, UseAgeRange: true), AntiAddictionCallback);

        private void InitTrackObject()
        {
            var engine = _runningEngine();
            if (TrackObject != null || engine == null)
                return;
            var node = new Node(TrackObjectName);
            var tracker = new AntiAddictionTrackObject();
            // Both handlers are attached before the component joins the node, since Awake runs
            // only the actions already in its list.
            tracker.AddOnAwake(_kit.EnterGame);
            tracker.AddOnApplicationQuit(() =>
            {
                _kit.LeaveGame();
                _kit.Exit();
            });
            node.AddComponent(tracker);
            engine.Scenes.KeepAlive(node);
            TrackObject = node;
        }

        public static void AntiAddictionCallback(int code, string message)
        {
            // Any other code is dropped without notice, so subscribers hear nothing of a refused
            // check.
            if (code != EnterSuccessCode)
                return;
            // Loops over a snapshot: a handler that subscribes or unsubscribes here affects only
            // later answers. One that throws stops those after it.
            foreach (var action in Volatile.Read(ref _onEnterSuccess))
                action();
        }

        public void ExecuteAntiAddiction(string userId) => _kit.Startup(userId, isTapUser: false);

        public static void ClearEvent() => Volatile.Write(ref _onEnterSuccess, Array.Empty<Action>());

        public static void QuitGame() => Engine.Current?.Quit();
    }

    /// <summary>Lives across scene loads and tells the kit when the game is entered and when it ends.</summary>
    public sealed class AntiAddictionTrackObject : Component
    {
        private Action[] _onAwake = Array.Empty<Action>();
        private Action[] _onApplicationQuit = Array.Empty<Action>();
        private bool _quitRun;

        public void AddOnAwake(Action action) => Add(ref _onAwake, action);
        public void AddOnApplicationQuit(Action action) => Add(ref _onApplicationQuit, action);

        private static void Add(ref Action[] list, Action action)
        {
            while (true)
            {
                var current = Volatile.Read(ref list);
                if (Interlocked.CompareExchange(ref list, current.Append(action).ToArray(), current) == current)
                    return;
            }
        }

        protected override void Awake()
        {
            foreach (var action in Volatile.Read(ref _onAwake))
                action();
        }

        // the tracker sits in the keep-alive scene, so it is destroyed only when the engine shuts down
        protected override void OnDestroy() => RunApplicationQuit();

        public void RunApplicationQuit()
        {
            if (_quitRun)
                return;
            // Set before the actions run, so a direct call followed by OnDestroy, or a call from
            // within an action, does not run them twice.
            _quitRun = true;
            foreach (var action in Volatile.Read(ref _onApplicationQuit))
                action();
        }
    }
}
