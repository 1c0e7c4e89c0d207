using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Audio;

namespace Miravex.ExperienceScene;

/// <summary>
/// Switches between slide records that list a slide's objects by kind: the slide left hides its objects, the
/// slide shown shows them and sets its voice-over, which plays unless voice-overs are muted. It remembers only
/// the slide shown last.
/// </summary>
public class CrossApplicationExperiencePresentationManager : Component
{
    private List<CrossApplicationExperienceSlides> m_ExperienceSlides;

    /// <summary>Audio source for slide voice-overs.</summary>
    public AudioSource ProductVoiceOverAudioSource { get; set; }

    /// <summary>The slide records; made on first read.</summary>
    public List<CrossApplicationExperienceSlides> ExperienceSlides => m_ExperienceSlides ??= new List<CrossApplicationExperienceSlides>();

    /// <summary>Not read by the component.</summary>
    public int CurrentSlideIndex = 1;
    public int PreviousSlideIndex = -1;

    public void AddExperienceSlide(CrossApplicationExperienceSlides slide) => ExperienceSlides.Add(slide);

    public void Init() { }

    /// <summary>
    /// Hides the record shown before and shows the one at the index with its voice-over, when the records
    /// exist and hold that index; in every case the index is remembered as the one shown.
    /// </summary>
    public void DisplayExperienceSlide(int index)
    {
        var slides = m_ExperienceSlides;
        if (slides != null && index >= 0 && index < slides.Count)
        {
            if (PreviousSlideIndex >= 0 && PreviousSlideIndex < slides.Count) slides[PreviousSlideIndex]?.OnHideSlideEvent();
            var source = ProductVoiceOverAudioSource;
            if (source) source.Stop();
            var shown = slides[index];
            shown?.OnShowSlideEvent(index > PreviousSlideIndex);
            if (source)
            {
                source.clip = shown?.SlideVoiceOver;
                if (!PrefsManager.getInstance().isProductVoiceOverMuted()) source.Play();
            }
        }
        PreviousSlideIndex = index;
    }
}

/// <summary>
/// One slide of the presentation manager: its number, its voice-over clip and its objects by kind. Showing it
/// activates its models, images and audio objects and has each put its stored pose back; hiding deactivates them
/// the same way. Its surface planes and labels are left as they are.
/// </summary>
public class CrossApplicationExperienceSlides
{
    public int SideIndex;
    public AudioClip SlideVoiceOver;

    public List<CrossApplicationExperienceEntitySurfacePlane> SlideSurfacePlanes { get; set; }
    public List<CrossApplicationExperienceEntityModel> SlideModels { get; set; }
    public List<CrossApplicationExperienceEntityImage> SlideImages { get; set; }
    public List<CrossApplicationExperienceEntityLabel> SlideLabels { get; set; }
    public List<CrossApplicationExperienceEntityAudio> SlideAudios { get; set; }

    public void InitExperienceSlides() { }

    /// <param name="forward">whether the slide comes after the one left; it changes nothing</param>
    public void OnShowSlideEvent(bool forward) => SetShown(true);

    public void OnHideSlideEvent() => SetShown(false);

    private void SetShown(bool shown)
    {
        foreach (var kind in Shown())
        {
            kind.node.SetActive(shown);
            kind.SetTransformProperties();
        }
    }

    private IEnumerable<CrossApplicationExperienceEntityComponent> Shown()
    {
        var all = Enumerable.Empty<CrossApplicationExperienceEntityComponent>()
            .Concat(SlideModels ?? Enumerable.Empty<CrossApplicationExperienceEntityComponent>())
            .Concat(SlideImages ?? Enumerable.Empty<CrossApplicationExperienceEntityComponent>())
            .Concat(SlideAudios ?? Enumerable.Empty<CrossApplicationExperienceEntityComponent>());
        return all.Where(k => k);
    }
}

/// <summary>Scene data of a player scene: the document text and the player template. It has no behaviour.</summary>
public class CrossApplicationExperienceManager : Component
{
    public string m_ExperienceDataJSON;
    public Node m_ReferenceExperiencePrefab;
}

/// <summary>A scene component without behaviour.</summary>
public class CrossApplicationLibraryManager : Component { }
