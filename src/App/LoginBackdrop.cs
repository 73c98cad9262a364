using Tovrin.Engine;

namespace Tovrin.App;

/// <summary>
/// The client starts in an empty scene: the first time the login screen is up with no scene behind it, the login
/// scene is loaded, so login and role creation have their backdrop and role stage as after a return to login.
/// </summary>
internal sealed class LoginBackdrop : Component
{
    /// <summary>Puts the one-shot loader on a persistent object.</summary>
    public static void Install()
    {
        var host = new SceneObject(nameof(LoginBackdrop));
        SceneObject.MarkPersistent(host);
        host.AddComponent<LoginBackdrop>();
    }

    protected override void Update()
    {
        if (!TovrinGame.s_IsLuaReady || ClientStateMgr.GetInstance().cur_stateType != EGameStateType.Login)
        {
            return;
        }

        if (GameSceneManager.GetInstance().curSceneRes.Length == 0)
        {
            GameSceneManager.GetInstance().LoadLoginScene(LoginManager.LoginSceneId, null, false);
        }

        SceneObject.Destroy(Owner);
    }
}
