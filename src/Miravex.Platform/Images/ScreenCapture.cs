#nullable enable
using System.Collections;
using System.Runtime.CompilerServices;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Images;

/// <summary>
/// Pictures of the finished frame, as the window shows it. A host that can read its screen answers the
/// requests of a frame through <see cref="Complete"/> once that frame is drawn; requests that no host answered
/// by the end of the frame (headless) get no texture.
/// </summary>
public static class ScreenCapture
{
    private sealed class Requests { public readonly List<Action<Texture2D?>> Pending = new(); }

    private static readonly ConditionalWeakTable<Engine, Requests> Queues = new();

    /// <summary>Asks for this frame's picture; <paramref name="done"/> runs on the main thread at the end of the
    /// frame with a readable texture, or with none where no screen can be read.</summary>
    public static void CaptureScreenshotAsTexture(Action<Texture2D?> done)
    {
        if (done == null) throw new ArgumentNullException(nameof(done));
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        var q = Queues.GetOrCreateValue(engine);
        q.Pending.Add(done);
        if (q.Pending.Count == 1) engine.StartRoutine(AnswerLeftovers(engine));
    }

    /// <summary>Host side: answers this frame's requests with <paramref name="readScreen"/>, read once; each
    /// caller gets its own copy.</summary>
    public static void Complete(Engine engine, Func<Texture2D?> readScreen)
    {
        if (!Queues.TryGetValue(engine, out var q) || q.Pending.Count == 0) return;
        Texture2D? picture = null;
        try { picture = readScreen(); }
        catch (Exception ex) { Log.Failure("ScreenCapture.Complete", ex); }
        Answer(q, picture);
    }

    private static IEnumerator AnswerLeftovers(Engine engine)
    {
        yield return Wait.EndOfFrame;
        if (Queues.TryGetValue(engine, out var q)) Answer(q, null);
    }

    private static void Answer(Requests q, Texture2D? picture)
    {
        var callbacks = q.Pending.ToArray();
        q.Pending.Clear();
        foreach (var done in callbacks)
        {
            Texture2D? copy = null;
            if (picture != null)
            {
                copy = new Texture2D(picture.width, picture.height) { name = "Screen capture" };
                copy.SetPixels32(picture.GetPixels32());
                copy.Apply();
            }
            try { done(copy); }
            catch (Exception ex) { Log.Failure("ScreenCapture callback", ex); }
        }
    }
}
