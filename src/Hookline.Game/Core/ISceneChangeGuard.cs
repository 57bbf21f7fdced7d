namespace Hookline.Game.Core;

/// <summary>
/// A controller whose scene-change buttons act only on the first press. When the scene they
/// asked for cannot be built, the controller's scene stays, and its buttons must work again.
/// </summary>
public interface ISceneChangeGuard
{
    /// <summary>The load the buttons started has failed: they act again.</summary>
    void SceneLoadFailed();
}
