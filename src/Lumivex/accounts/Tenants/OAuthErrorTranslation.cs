using Lumivex.Core.Account.Exceptions;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Sdks.Nexmora.Models;

namespace Lumivex.Core.Account.Tenants;

/// <summary>Turns the service's OAuth refusals into the account errors the fail screen shows.</summary>
internal static class OAuthErrorTranslation
{
    /// <summary>The account error for a refused sign-in, or null when the exception should pass unchanged.</summary>
    public static Exception? ForSignIn(Exception exception, ILog log) =>
        Translate(exception, log, static code => code switch
        {
            "invalid_token" => new UserNotFoundException(),
            "invalid_grant" => new IncorrectCredentialException(),
            _ => null,
        });

    /// <summary>The account error for a refused refresh, or null when the exception should pass unchanged.</summary>
    public static Exception? ForRefresh(Exception exception, ILog log) =>
        Translate(exception, log, static code => code == "invalid_grant" ? new TokenExpiredException() : null);

    private static Exception? Translate(Exception exception, ILog log, Func<string?, Exception?> map)
    {
        if (exception is not HttpException httpException)
            return null;
        if (!httpException.TryDeserialize<OpenIddictErrorDto>(out var error))
            return null;
        log.Exception(httpException);
        return map(error!.Error);
    }
}
