using System.Collections;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>
/// Plays the behaviours of an object that are not clips: enable, disable and colour change, each a colour fade
/// over the object's materials. Enable and colour change show the object's renderers first; disable hides them
/// once its fade is done. The behaviour player adds it to the object the first time it needs it.
/// </summary>
public class ObjectInteractionsScriptBehaviourDataManager : Component
{
    private const float SameColour = 0.00001f;

    /// <summary>The materials the fades act on; built on first use.</summary>
    public List<Material> m_CurrentObjectMaterial;
    /// <summary>The renderers whose objects are shown and hidden; built on first use.</summary>
    public List<Renderer> m_CurrentObjectMeshes;
    /// <summary>Progress of the fade started last, 0 to 1; 0 when a script behaviour starts.</summary>
    public float fadeAmount;

    /// <summary>
    /// The mesh materials of each editable part in part order, else the object's own: its mesh materials, the
    /// face and side material of a 3D text, or the materials of its renderers (an image's picture).
    /// </summary>
    public List<Material> CurrentObjectMaternal
    {
        get
        {
            if (m_CurrentObjectMaterial != null) return m_CurrentObjectMaterial;
            var list = new List<Material>();
            var data = GetComponent<AllObjectData>();
            if (data != null && data.EditableObjects is { Length: > 0 } parts)
            {
                foreach (var part in parts)
                    if (part != null) AddAll(list, part.GetMeshMaterials());
            }
            else if (data != null)
            {
                AddAll(list, data.GetMeshMaterials());
            }
            if (list.Count == 0) AddAll(list, OwnMaterials(data));
            m_CurrentObjectMaterial = list;
            return list;
        }
    }

    /// <summary>The renderers listed by the object's selection marker, else every renderer of the object and below it.</summary>
    public List<Renderer> CurrentObjectMeshes
    {
        get
        {
            if (m_CurrentObjectMeshes != null) return m_CurrentObjectMeshes;
            var marker = GetComponent<AllObjectData>()?.selectablecomponent ?? GetComponent<SC_Selectable>();
            m_CurrentObjectMeshes = marker != null
                ? new List<Renderer>(marker.renderers ?? new List<Renderer>())
                : new List<Renderer>(GetComponentsInChildren<Renderer>(true));
            return m_CurrentObjectMeshes;
        }
    }

    private IEnumerable<Material> OwnMaterials(AllObjectData data)
    {
        var text = data?.ExpTextMeshDynamicTextComponent?.m_TextMeshDynamicTextElement;
        if (text != null) return new[] { text.faceMaterial, text.sideMaterial };
        return CurrentObjectMeshes.Where(r => r != null).SelectMany(r => r.materials);
    }

    private static void AddAll(List<Material> into, IEnumerable<Material> materials)
    {
        if (materials == null) return;
        foreach (var m in materials)
            if (m != null && !into.Contains(m)) into.Add(m);
    }

    // ------------------------------------------------------------------ playing

    /// <summary>Carries out an enable, disable or colour-change record; any other kind does nothing.</summary>
    public void PlayScriptBehaviour(BehaviourScriptDataEntity record) => StartScriptBehaviour(record);

    /// <summary>As <see cref="PlayScriptBehaviour"/>, handing back the fade it started (none for another kind).</summary>
    internal ColourFade StartScriptBehaviour(BehaviourScriptDataEntity record)
    {
        if (record == null) return null;
        fadeAmount = 0f;
        switch (record.behaviourType)
        {
            case ObjectBehaviourType.ChangeColor:
                ShowRenderers();
                return ChangeColor(CurrentObjectMaternal, null, record.fromColor, record.toColor, record.duration);
            case ObjectBehaviourType.Disable:
                ShowRenderers();
                return ChangeColor(CurrentObjectMaternal, () =>
                {
                    HideRenderers();
                    foreach (var m in CurrentObjectMaternal) m.ToOpaqueMode();
                }, record.fromColor, record.toColor, record.duration);
            case ObjectBehaviourType.Enable:
                ShowRenderers();
                foreach (var m in CurrentObjectMaternal) m.ToFadeMode();
                return ChangeColor(CurrentObjectMaternal, () =>
                {
                    foreach (var m in CurrentObjectMaternal) m.ToOpaqueMode();
                }, record.fromColor, record.toColor, record.duration);
            default:
                return null;
        }
    }

    /// <summary>
    /// Fades every material together from one colour to the other over the duration, then runs the completion.
    /// A duration of zero or less, equal colours or a hidden object (nothing to watch) end it at once. Colours
    /// that make a material see-through switch it to fading, and back to opaque at an alpha of 1.
    /// </summary>
    public ColourFade ChangeColor(List<Material> materials, Action OnComplete, Color fromColor, Color toColor, float duration)
    {
        Log.Info($"Colour fade from {fromColor} to {toColor}");
        var fade = new ColourFade(this, materials, OnComplete, fromColor, toColor, duration);
        fade.Apply(fromColor);
        if (duration <= 0f || Distance(fromColor, toColor) < SameColour || !node.activeInHierarchy) fade.Finish();
        else StartRoutine(Step(fade));
        return fade;
    }

    private static IEnumerator Step(ColourFade fade)
    {
        while (!fade.IsDone)
        {
            yield return null;
            fade.Advance();
        }
    }

    private static float Distance(Color a, Color b)
    {
        float r = a.r - b.r, g = a.g - b.g, bl = a.b - b.b, al = a.a - b.a;
        return MathF.Sqrt(r * r + g * g + bl * bl + al * al);
    }

    private void ShowRenderers()
    {
        foreach (var r in CurrentObjectMeshes)
            if (r != null) r.node.SetActive(true);
    }

    // The players under a hidden object keep their runs: the object hid itself, it was not taken off the slide.
    private void HideRenderers()
    {
        foreach (var r in CurrentObjectMeshes)
        {
            if (r == null) continue;
            foreach (var player in r.node.GetComponentsInChildren<ObjectInteractionBehaviourDataManager>())
                player.HiddenByBehaviour = true;
            r.node.SetActive(false);
        }
    }

    /// <summary>One running colour fade: its own start and end on the frame clock.</summary>
    public sealed class ColourFade
    {
        private readonly ObjectInteractionsScriptBehaviourDataManager _owner;
        private readonly Material[] _materials;
        private readonly Color _from, _to;
        private readonly float _start, _end, _duration;
        private Action _onComplete;

        internal ColourFade(ObjectInteractionsScriptBehaviourDataManager owner, List<Material> materials, Action onComplete,
            Color from, Color to, float duration)
        {
            _owner = owner;
            _materials = materials?.Where(m => m != null).ToArray() ?? Array.Empty<Material>();
            _onComplete = onComplete;
            _from = from;
            _to = to;
            _duration = duration;
            _start = Time.time;
            _end = _start + duration;
        }

        public bool IsDone { get; private set; }

        /// <summary>One frame: the colour at this moment, or the end when the time is up (as a wait of the duration would end).</summary>
        internal void Advance()
        {
            if (IsDone) return;
            float now = Time.time;
            if (now >= _end)
            {
                Finish();
                return;
            }
            float f = (now - _start) / _duration;
            _owner.fadeAmount = f;
            Apply(Color.Lerp(_from, _to, f));
        }

        /// <summary>Sets the end colour and runs the completion, once.</summary>
        public void Finish()
        {
            if (IsDone) return;
            IsDone = true;
            _owner.fadeAmount = 1f;
            Apply(_to);
            var done = _onComplete;
            _onComplete = null;
            done?.Invoke();
        }

        internal void Apply(Color c)
        {
            var clamped = new Color(Mathf.Clamp01(c.r), Mathf.Clamp01(c.g), Mathf.Clamp01(c.b), Mathf.Clamp01(c.a));
            foreach (var m in _materials) m.SetColorSwitchingBlend(clamped);
        }
    }
}
