using Engine;

/// <summary>A third-party account login service: logs in with scopes and answers with a display name or an error.</summary>
public interface ISocialLoginService
{
    void Login(IReadOnlyList<string> scopes, Action<string> success, Action<string> failure);
}

/// <summary>No login service on this platform: every login fails on the next frame.</summary>
public sealed class UnavailableLoginService : ISocialLoginService
{
    public const string Message = "LINE login is not available on this platform";

    public void Login(IReadOnlyList<string> scopes, Action<string> success, Action<string> failure) =>
        MainThread.Post(() => failure(Message));
}

public static class LineLoginManager
{
    static readonly string[] Scopes = ["profile", "openid"];

    public static ISocialLoginService Service { get; set; } = new UnavailableLoginService();

    public static void Login(Action<string>? success, Action<string>? failure)
    {
        Service.Login(Scopes,
            displayName =>
            {
                Debug.Log("Login OK. User display name: " + displayName);
                success?.Invoke(displayName);
            },
            message =>
            {
                Debug.Log("Login failed, reason: " + message);
                failure?.Invoke(message);
            });
    }
}
