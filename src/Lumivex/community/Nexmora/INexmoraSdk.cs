using Lumivex.Core.Http;
using Lumivex.Core.Sdks.Nexmora.Models;

namespace Lumivex.Core.Sdks
{
    /// <summary>The common side of the third-party SDKs the game starts once the EULA is agreed.</summary>
    public interface IThirdPartySdk
    {
        bool Initialized { get; }
        void Initialize();
    }
}

namespace Lumivex.Core.Sdks.Nexmora
{
    /// <summary>The one entry point to the community service: its two request clients and the sign-in flows.</summary>
    public interface INexmoraSdk : IThirdPartySdk
    {
        string WebsiteURL { get; }

        /// <summary>The client that carries the signed-in player's requests (main API or store gateway).</summary>
        RequestClient Request { get; }

        /// <summary>The main-API client, whatever the sign-in.</summary>
        RequestClient ForceRequest { get; }

        string Language { get; set; }
        string Region { get; set; }

        /// <summary>Refreshes the stored sign-in; the request client calls it when the access token has expired.</summary>
        Task SignIn(CancellationToken cancel = default);

        Task SignIn(string username, string password, CancellationToken cancel = default);
        Task SignInWithTapTap(OpenIddictSignInWithTapTapRequest request, CancellationToken cancel = default);
        Task SignOut(CancellationToken cancel = default);
        Task<HttpResponse> SignUp(string username, string email, string password, string verifyCode, CancellationToken cancel = default);
        Task RequestVerifyCode(string username, string email, CancellationToken cancel = default);
        UserDto? GetUser();
    }
}
