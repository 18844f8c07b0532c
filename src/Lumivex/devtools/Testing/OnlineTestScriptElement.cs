/*
 * Signs a check script in through the account context and logs the user it gets back. The
 * constructor only resolves the services; the sign-in itself runs when InitializeAsync is awaited.
 */
using Lumivex.Core.Account;
using Lumivex.Core.Framework;
using Newtonsoft.Json;

namespace Lumivex.Test.Common;

/// <summary>Signs check scripts in with the sign-in stored on this device.</summary>
public class OnlineTestScriptElement
{
    public const string NotSignedInHint = "you need to run the game and sign in manually first.";

    private readonly ILog _log;

    public OnlineTestScriptElement(IReadOnlyDependencyResolver registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        AccountContext = registry.GetImplementation<IAccountContext>();
        _log = registry.GetImplementation<ILog>();
    }

    public IAccountContext AccountContext { get; }

    public async Task InitializeAsync()
    {
        try
        {
            await AccountContext.SignIn(CancellationToken.None);
            var user = await AccountContext.GetUser(CancellationToken.None);
            // A null user is logged, not treated as a failure.
            _log.Log("Login with user: " + (user == null ? "user is null" : JsonConvert.SerializeObject(user)));
        }
        catch (Exception e) when (e.Message.Contains("not signed in", StringComparison.Ordinal))
        {
            // The filter is case-sensitive; other failures pass through unchanged, and this one
            // stays as the inner exception.
            throw new Exception(NotSignedInHint, e);
        }
    }
}
