using Ostrel.Engine;

namespace Ostrel.GameEvents;

/// <summary>
/// Runs its designer-wired response with the raised value at every raise of
/// <c>gameEvent</c>, while it is enabled: enabling registers it with the channel,
/// disabling unregisters it.
/// </summary>
public class GameEventListenerSceneObject : GameEventListenerOf<SceneObject, GameEventSceneObject, GameEventListenerSceneObject.ResponseEventSceneObject>
{
    public class ResponseEventSceneObject : InvokableEvent<SceneObject> { }
}
