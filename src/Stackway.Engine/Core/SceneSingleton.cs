using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Stackway.Engine.Core;

/// <summary>
/// The one component of type <typeparamref name="T"/> in the live scene, for a class that offers
/// itself through a static field (a game manager's <c>instance</c>). The component publishes
/// itself, usually at scene start; the latest published one is the value. When its scene is
/// disposed the value is cleared, so a later scene never reads a manager of an earlier one, and
/// reading it with no live one throws at once, naming the class, instead of returning a stale or
/// null reference. Reading costs one field test and allocates nothing.
/// </summary>
public sealed class SceneSingleton<T> where T : Component
{
    private readonly Action<Scene> _clear;
    private T? _value;
    private Scene? _scene;

    public SceneSingleton() => _clear = Clear;

    /// <summary>The published component; throws <see cref="InvalidOperationException"/> when no live scene has published one.</summary>
    public T Value => _value ?? NoLiveScene();

    /// <summary>True while a component of a live scene is published.</summary>
    public bool HasValue => _value is not null;

    /// <summary>Makes <paramref name="component"/> the value until its scene is disposed or another is published.</summary>
    public void Publish(T component)
    {
        var scene = component.Scene ?? throw new InvalidOperationException($"a {typeof(T).Name} outside any scene cannot be published");
        ObjectDisposedException.ThrowIf(scene.IsDisposed, scene);
        if (scene != _scene)
        {
            if (_scene is not null)
            {
                _scene.Disposed -= _clear;
            }
            scene.Disposed += _clear;
            _scene = scene;
        }
        _value = component;
    }

    private void Clear(Scene scene)
    {
        if (scene == _scene)
        {
            _value = null;
            _scene = null;
        }
    }

    /// <summary>Kept out of <see cref="Value"/> so that reading it stays small enough to be inlined.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [DoesNotReturn]
    private static T NoLiveScene() => throw new InvalidOperationException(
        $"{typeof(T).Name}.instance was used with no live scene: its scene was disposed, or none has started a {typeof(T).Name}");
}
