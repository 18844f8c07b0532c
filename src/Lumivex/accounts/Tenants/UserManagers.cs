/*
 * Turns the community service's user records into UserModel objects, either for a list of ids or
 * for the signed-in player. Both paths map through ToUserModel, but only the id lookup sends
 * requests. The store variant inherits that lookup unchanged and overrides GetMe, swapping in the
 * store's id while IsGhost is set.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks;
using Lumivex.Core.Sdks.GameStore;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Models;

namespace Lumivex.Core.Account.Tenants.Nexmora
{
    /// <summary>The signed-in community player's own profile and other players looked up by id.</summary>
    public class NexmoraUserManager : IRemoteUserManager
    {
        public const int ChunkSize = 15;

        protected readonly INexmoraSdk Sdk;

        public NexmoraUserManager(INexmoraSdk sdk)
        {
            Sdk = sdk;
        }

        /// <summary>
        /// Runs lazily: each chunk is requested only once the caller has consumed the previous one,
        /// and an empty array sends nothing.
        /// </summary>
        public virtual async IAsyncEnumerable<UserModel> WhereId(string[] ids, [EnumeratorCancellation] CancellationToken cancellationToken)
        {
            for (var start = 0; start < ids.Length; start += ChunkSize)
            {
                // 32 ids give chunks of 15, 15 and 2. A non-integer id throws when its chunk is
                // reached, after earlier users were already yielded.
                var chunk = ids.Skip(start).Take(ChunkSize).Select(id => int.Parse(id, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToList();
                var answer = await Sdk.Request.Send(Sdk.Request.GetUsers(new ArrayRequestWithUserFilterDto { RangeId = chunk }), cancellationToken);
                foreach (var user in answer!.Data!)
                    yield return ToUserModel(user)!;
            }
        }

        // answered from the stored sign-in; no request
        public virtual Task<UserModel> GetMe() => Task.FromResult(ToUserModel(Sdk.GetUser())!);

        public static UserModel? ToUserModel(UserDto? user)
        {
            if (user == null)
                return null;
            return new UserModel
            {
                Id = user.Id?.ToString(CultureInfo.InvariantCulture) ?? string.Empty,
                Username = user.UserName,
                Avatar = user.Avatar,
                Rks = user.Rks ?? 0,
                Bio = user.Biography ?? string.Empty,
            };
        }
    }
}

namespace Lumivex.Core.Account.Tenants.TapTap
{
    using Lumivex.Core.Account.Tenants.Nexmora;

    /// <summary>
    /// The user manager of store accounts. An unlinked (ghost) account has no community id of its own,
    /// so its profile carries the store's union id instead.
    /// </summary>
    public class TapTapUserManager : NexmoraUserManager
    {
        /// <summary>
        /// Invoked on each ghost GetMe rather than at construction, so a later store sign-in is
        /// picked up.
        /// </summary>
        private readonly Func<ITapTapSdk?> _store;

        public TapTapUserManager(INexmoraSdk sdk, bool isGhost, Func<ITapTapSdk?>? store = null) : base(sdk)
        {
            IsGhost = isGhost;
            _store = store ?? (static () => null);
        }

        public bool IsGhost { get; set; }

        /// <summary>
        /// The base call bypasses the override below, giving the community profile even for a
        /// ghost.
        /// </summary>
        public Task<UserModel> RawGetMe() => base.GetMe();

        public override async Task<UserModel> GetMe()
        {
            var profile = await base.GetMe();
            // Despite its signature, the base result is null when the SDK holds no user; the store
            // is then not consulted.
            if (profile != null && IsGhost)
            {
                var user = _store()?.CurrentUser
                    ?? throw new KeyNotFoundException("the game store has no signed-in user");
                // Overwriting is local to this result, because ToUserModel builds a new model per
                // call.
                profile.Id = user.GetAuthDataText(GameStoreUser.AuthDataProvider, GameStoreUser.UnionIdKey);
            }
            return profile!;
        }
    }
}
