using Stackway.Engine.Audio;
using Stackway.Engine.Core;
using Stackway.Game.Flow;

namespace Stackway.Game.Content;

/// <summary>
/// The parts of the game's scene that need neither the content files nor a scene (the object
/// templates, the synthesised sounds, the 3D letters), made on worker threads from the moment
/// the window path starts, while the content is read and checked and the window opens; the
/// scene build then takes them instead of making them itself. Each is taken once, by the first
/// scene built after <see cref="Begin"/>; without it (tests, tools) every scene makes its own,
/// as it always did. A failure while making one shows where the scene takes it.
/// </summary>
public static class StartupPrefetch
{
    private static Task<PrefabContainer>? _templates;
    private static Task<Dictionary<string, AudioClip>>? _sounds;
    private static Task<GameObject>? _letters;

    /// <summary>Starts making the parts on worker threads (once until they are taken); returns at once. Called from the main thread.</summary>
    public static void Begin()
    {
        _templates ??= Task.Run(static () =>
        {
            var holder = new PrefabContainer();
            holder.BuildTemplates();
            return holder;
        });
        _sounds ??= Task.Run(Sounds.Create);
        _letters ??= Task.Run(MainScene.LetterFont);
    }

    /// <summary>Templates made ahead (held on a container that is on no object), or null when none were started.</summary>
    internal static PrefabContainer? TakeTemplates() => Take(ref _templates);

    /// <summary>The sound clips made ahead by name, or null.</summary>
    internal static Dictionary<string, AudioClip>? TakeSounds() => Take(ref _sounds);

    /// <summary>The 3D letter template made ahead, or null.</summary>
    internal static GameObject? TakeLetters() => Take(ref _letters);

    private static T? Take<T>(ref Task<T>? slot) where T : class =>
        Interlocked.Exchange(ref slot, null)?.GetAwaiter().GetResult();
}
