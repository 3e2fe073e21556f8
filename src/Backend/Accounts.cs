using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Wire;

namespace Backend;

/// <summary>A player row as the logins need it. <see cref="Id"/> stays inside the service; <see cref="PublicId"/> is shown to clients.</summary>
internal sealed record Account(long Id, string PublicId, PasswordHash? Password, string? Username = null)
{
    /// <summary>A fresh public identifier: 16 hexadecimal digits.</summary>
    public static string NewPublicId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
}

/// <summary>The refusals of registration, the same from every store.</summary>
internal static class AccountRefusals
{
    public static ApiException AlreadyRegistered() => new(StatusCodes.Status409Conflict, ErrorCodes.AccountAlreadyRegistered, "This account already has a user name and password");
    public static ApiException UsernameTaken() => new(StatusCodes.Status409Conflict, ErrorCodes.UsernameNotAvailable, "User name already taken");
    public static ApiException EmailTaken() => new(StatusCodes.Status409Conflict, ErrorCodes.EmailAddressNotAvailable, "E-mail address already in use by another account");
}
