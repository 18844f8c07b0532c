using Lumivex.Core.Framework;

namespace Lumivex.Core.Account.Exceptions;

/// <summary>The service refused the user name and password (or the store login).</summary>
public class IncorrectCredentialException : Exception, IDisplayableException
{
    public IncorrectCredentialException() : base("Incorrect credential")
    {
    }

    public string DisplayMessage => "Lumivex.Core.IncorrectCredential";
}

/// <summary>The service does not know the account that tried to sign in.</summary>
public class UserNotFoundException : Exception, IDisplayableException
{
    public UserNotFoundException() : base("User not found")
    {
    }

    public string DisplayMessage => "Lumivex.Core.UserNotFound";
}

/// <summary>The stored sign-in can no longer be renewed; the player has to sign in again.</summary>
public class TokenExpiredException : Exception, IDisplayableException
{
    public TokenExpiredException() : base("Token expired")
    {
    }

    public string DisplayMessage => "登录过期，请重新登录";
}
