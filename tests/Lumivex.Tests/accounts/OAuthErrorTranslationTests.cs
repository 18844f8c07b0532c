/*
 * Feeds refusals with different bodies to OAuthErrorTranslation and checks which account
 * exception, if any, comes back at sign-in and at refresh. A counting log shows whether the
 * refusal was also logged.
 */
using Lumivex.Core.Account.Exceptions;
using Lumivex.Core.Account.Tenants;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;

namespace Lumivex.Tests.Accounts;

public class OAuthErrorTranslationTests
{
    private sealed class CountingLog : ILog
    {
        /// <summary>
        /// Only exceptions are counted; the other log calls are accepted and dropped.
        /// </summary>
        public int Exceptions { get; private set; }
        public void Log(params object?[] values) { }
        public void Warn(params object?[] values) { }
        public void Error(params object?[] values) { }
        public void Exception(Exception exception) => Exceptions++;
    }

    private static HttpException Refusal(string? body) =>
        new(new HttpResponse { StatusCode = 400, Text = body, Request = new HttpRequest("/auth/token", HttpRequestMethod.Post) });

    /// <summary>
    /// The same code can mean different things: invalid_grant is a wrong credential at sign-in but
    /// an expired token at refresh. Codes match by exact case, and an unknown one is logged but
    /// gives null. A body without an "error" string may still be logged, as the "code" row shows.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":\"invalid_grant\"}", typeof(IncorrectCredentialException), typeof(TokenExpiredException), 1)]
    [InlineData("{\"error\":\"invalid_token\"}", typeof(UserNotFoundException), null, 1)]
    [InlineData("{\"error\":\"invalid_client\"}", null, null, 1)]
    [InlineData("{\"error\":\"INVALID_GRANT\"}", null, null, 1)]
    [InlineData("{\"code\":\"Unauthorized\",\"message\":\"no\"}", null, null, 1)]
    [InlineData("Internal Server Error", null, null, 0)]
    [InlineData("", null, null, 0)]
    [InlineData(null, null, null, 0)]
    public void Only_oauth_error_bodies_are_logged_and_only_the_known_codes_become_account_errors(
        string? body, Type? atSignIn, Type? atRefresh, int logged)
    {
        // Separate logs, so each translation's count is checked by itself.
        var signInLog = new CountingLog();
        var refreshLog = new CountingLog();

        Assert.Equal(atSignIn, OAuthErrorTranslation.ForSignIn(Refusal(body), signInLog)?.GetType());
        Assert.Equal(atRefresh, OAuthErrorTranslation.ForRefresh(Refusal(body), refreshLog)?.GetType());
        Assert.Equal(logged, signInLog.Exceptions);
        Assert.Equal(logged, refreshLog.Exceptions);
    }

    [Fact]
    public void Other_failures_are_never_translated()
    {
        var log = new CountingLog();
        Assert.Null(OAuthErrorTranslation.ForSignIn(new TaskCanceledException(), log));
        // The text looks like an OAuth body but sits in another exception type, so it must be
        // ignored.
        Assert.Null(OAuthErrorTranslation.ForRefresh(new InvalidOperationException("{\"error\":\"invalid_grant\"}"), log));
        Assert.Equal(0, log.Exceptions);
    }
}
