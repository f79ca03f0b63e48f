using Pivot.Engine;
using Pivot.Publisher;

namespace Pivot.Game;

/// <summary>
/// Sits in the start-up scene: starts the publisher service and, once it reports ready, loads the
/// level the store names.
/// </summary>
public class SceneBegin : Behaviour
{
    protected override void OnCreate()
    {
        var service = PublisherService.Instance;
        service.AddReadyListener(OnOrvalleReady);
        service.Initialize(null);
    }

    private void OnOrvalleReady() => Scenes.Load(GameManager.LevelSceneName(Store.GetInt(GameManager.LevelKey)));
}
