using Volleo.Engine;

namespace Volleo.Game.Platform;

/// <summary>A component that takes the game's links while it lives: <see cref="OnLink"/> runs for each on the game thread.</summary>
public abstract class LinkReceiver : Component
{
    /// <summary>The runtime's links, once the component has woken.</summary>
    protected IDeepLinks? Links { get; private set; }

    protected override void Awake()
    {
        Links = PlatformServices.DeepLinks(Engine);
        Links.Activated += OnLink;
    }

    protected override void OnDestroy()
    {
        if (Links is not null) Links.Activated -= OnLink;
    }

    protected abstract void OnLink(string link);
}
