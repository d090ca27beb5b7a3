using OvrinTemplate;
using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Enemies;

/// <summary>The on-screen image that flashes once for every kill; a pooled copy that goes back when its display is over.</summary>
public class KilledImage : Behaviour
{
    private Poolable? _poolable;

    protected override void OnCreate() => _poolable = GetComponent<Poolable>();

    /// <summary>Returns the image to its pool.</summary>
    public void BackToPool()
    {
        if (_poolable == null)
        {
            _poolable = GetComponent<Poolable>();
        }

        if (_poolable != null)
        {
            _poolable.ClearMe();
        }
    }
}
