namespace Quorvin;

/// <summary>
/// The account calls of the sign-in, sign-up and recovery screens. The default goes through the HTTP client;
/// tests replace it with a fake that answers at once.
/// </summary>
public interface IAccountApi
{
    /// <summary>Sign-in on the account service; success gets the reply's data (the session token).</summary>
    void SignIn(object body, Action<object?> success, Action<ResponseMsg?> error);

    /// <summary>A POST on the HTTP API (sign-up, recovery); error gets null when no response came at all.</summary>
    void Post(string url, object body, Action<object?> success, Action<ResponseMsg?> error);
}

public sealed class HttpAccountApi : IAccountApi
{
    public void SignIn(object body, Action<object?> success, Action<ResponseMsg?> error) =>
        _ = HttpApi.Instance.SIGNIN(body, success, error);

    public void Post(string url, object body, Action<object?> success, Action<ResponseMsg?> error) =>
        _ = HttpApi.Instance.POST(url, body, success, error);
}

/// <summary>Paths of the account service and the HTTP API.</summary>
public static class AccountPaths
{
    public const string SignUp = "/api/account/signup";
    public const string ForgetPassword = "/api/account/forget-password";
    public const string CodeResetPassword = "/api/account/code-reset-password";
    public const string ResetPassword = "/api/account/reset-password";
}

