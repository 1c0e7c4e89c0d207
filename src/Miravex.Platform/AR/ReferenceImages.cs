#nullable enable
using System.Collections;
using System.Runtime.CompilerServices;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.AR;

/// <summary>A picture that image tracking looks for, under the name it reports it by.</summary>
public sealed class ReferenceImage
{
    /// <param name="widthInMeters">The printed width, when known.</param>
    public ReferenceImage(string name, Texture2D texture, float? widthInMeters = null)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (widthInMeters is { } w)
        {
            if (!(w > 0f) || !float.IsFinite(w)) throw new ArgumentOutOfRangeException(nameof(widthInMeters), "The width must be a positive number of metres.");
            size = new Vector2(w, w * texture.height / texture.width);
        }
        Fingerprint = ImageFingerprint.Of(texture);
    }

    public string name { get; }
    public Texture2D texture { get; }
    public bool specifySize => size != Vector2.zero;
    /// <summary>Width and height in metres; zero when no width was given.</summary>
    public Vector2 size { get; }
    internal ulong Fingerprint { get; }
}

/// <summary>The pictures image tracking looks for. A room picture is recognised by the first entry with the same
/// pixels.</summary>
public class ReferenceImageLibrary : IReadOnlyList<ReferenceImage>, ISharedAsset
{
    private protected readonly List<ReferenceImage> _images = new();

    public ReferenceImageLibrary(IEnumerable<ReferenceImage>? images = null)
    {
        if (images != null) _images.AddRange(images);
    }

    public int Count => _images.Count;
    public ReferenceImage this[int index] => _images[index];
    public IEnumerator<ReferenceImage> GetEnumerator() => _images.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal ReferenceImage? Match(ulong fingerprint) => _images.FirstOrDefault(i => i.Fingerprint == fingerprint);
}

/// <summary>A library that pictures can be added to while the application runs, through validating jobs.</summary>
public sealed class MutableReferenceImageLibrary : ReferenceImageLibrary
{
    public MutableReferenceImageLibrary(IEnumerable<ReferenceImage>? images = null) : base(images) { }

    /// <summary>
    /// Starts a job that checks the picture and adds a copy of it under the name; it completes after
    /// <see cref="ARDevice.AddImageJobFrames"/> frames. Refuses an unreadable texture, and works only while an
    /// engine runs, with <see cref="InvalidOperationException"/>.
    /// </summary>
    public AddReferenceImageJob ScheduleAddImageWithValidationJob(Texture2D texture, string name, float? widthInMeters)
    {
        if (texture == null) throw new ArgumentNullException(nameof(texture));
        if (name == null) throw new ArgumentNullException(nameof(name));
        if (!texture.isReadable) throw new InvalidOperationException($"The texture '{texture.name}' is not readable.");
        var device = ARDevice.Current ?? throw new InvalidOperationException("No AR device is running.");
        var copy = new Texture2D(texture.width, texture.height) { name = texture.name };
        copy.SetPixels32(texture.GetPixels32());
        copy.Apply();
        var image = new ReferenceImage(name, copy, widthInMeters);
        var job = new AddReferenceImageJob(this, image, Math.Max(1, device.AddImageJobFrames));
        device.Enqueue(job);
        return job;
    }

    internal void Add(ReferenceImage image) => _images.Add(image);
}

public enum AddReferenceImageJobStatus { None, Pending, Success, ErrorInvalidImage }

/// <summary>A running or finished add-image job.</summary>
public sealed class AddReferenceImageJob
{
    private readonly MutableReferenceImageLibrary _library;
    private int _framesLeft;

    internal AddReferenceImageJob(MutableReferenceImageLibrary library, ReferenceImage image, int frames)
    {
        _library = library;
        this.image = image;
        _framesLeft = frames;
    }

    public AddReferenceImageJobStatus status { get; private set; } = AddReferenceImageJobStatus.Pending;
    public bool isComplete => status != AddReferenceImageJobStatus.Pending;
    /// <summary>The entry the job adds (in the library once it succeeded).</summary>
    public ReferenceImage image { get; }

    /// <summary>One frame of work; true once complete.</summary>
    internal bool Tick()
    {
        if (--_framesLeft > 0) return false;
        if (ImageFingerprint.HasFeatures(image.texture))
        {
            _library.Add(image);
            status = AddReferenceImageJobStatus.Success;
        }
        else status = AddReferenceImageJobStatus.ErrorInvalidImage;
        return true;
    }
}

/// <summary>Content checks on pictures: a pixel fingerprint for recognition, and whether tracking can use one.</summary>
internal static class ImageFingerprint
{
    /// <summary>The shortest side image tracking accepts, in pixels.</summary>
    public const int MinSide = 64;
    /// <summary>The least spread of brightness (standard deviation on 0..255) of a picture with features to find.</summary>
    public const double MinContrast = 12;

    private sealed class Entry { public int Version; public ulong Value; }
    private static readonly ConditionalWeakTable<Texture2D, Entry> Cache = new();

    public static ulong Of(Texture2D texture)
    {
        var e = Cache.GetOrCreateValue(texture);
        lock (e)
        {
            if (e.Value != 0 && e.Version == texture.Version) return e.Value;
            ulong h = 14695981039346656037UL;
            void Mix(uint v) { h = (h ^ v) * 1099511628211UL; }
            Mix((uint)texture.width);
            Mix((uint)texture.height);
            foreach (var p in texture.PixelSpan) Mix((uint)(p.r | p.g << 8 | p.b << 16 | p.a << 24));
            e.Value = h == 0 ? 1 : h;
            e.Version = texture.Version;
            return e.Value;
        }
    }

    public static bool HasFeatures(Texture2D texture)
    {
        if (Math.Min(texture.width, texture.height) < MinSide) return false;
        double sum = 0, sum2 = 0;
        var px = texture.PixelSpan;
        foreach (var p in px)
        {
            double l = 0.299 * p.r + 0.587 * p.g + 0.114 * p.b;
            sum += l;
            sum2 += l * l;
        }
        double mean = sum / px.Length;
        return Math.Sqrt(Math.Max(0, sum2 / px.Length - mean * mean)) >= MinContrast;
    }
}
