/*
 * Integer-backed kinds for object behaviours and their triggers, plus two range tests that tell
 * which payload family a behaviour kind belongs to.
 */
namespace Miravex.Document;

/// <summary>Behaviour kinds; stored as the integer.</summary>
public enum ObjectBehaviourType
{
    SoundCustomBehaviour = 0,
    AnimationCustomBehaviour = 1,
    AnimationJumpBehaviour = 2,
    AnimationClockWiseSpinBehaviour = 3,
    AnimationAntiClockWiseSpinBehaviour = 4,
    CatalogueBehaviour = 5,
    Enable = 6,
    Disable = 7,
    ChangeColor = 8,
}

/// <summary>What triggers a slide interaction; stored as the integer.</summary>
public enum ObjectInteractionType
{
    Touch = 0,
    OnEnable = 1,
    ProximityToCamera = 2,
    Collide = 3,
}

/// <summary>Action choices of the interaction designer; never stored.</summary>
public enum InteractionActionHandlerType
{
    CustomObjectBehaviour = 0,
    Emphasis = 1,
    Enable = 2,
    Disable = 3,
    Orbit = 4,
    Spin = 5,
    Wait = 6,
    AddForce = 7,
    PlaySound = 8,
    PlayAmbience = 9,
    ChangeWorkspace = 10,
    Jump = 11,
    ColorChange = 12,
}

internal static class BehaviourKinds
{
    /// <summary>
    /// Tests the range 1 to 4, so the animation kinds must stay contiguous: a jump (2) passes, a
    /// catalogue (5) does not.
    /// </summary>
    public static bool IsAnimation(ObjectBehaviourType t) =>
        t >= ObjectBehaviourType.AnimationCustomBehaviour && t <= ObjectBehaviourType.AnimationAntiClockWiseSpinBehaviour;

    /// <summary>
    /// Covers 6 to 8. Sound (0) and catalogue (5) fail both tests, so callers have to handle those
    /// two themselves.
    /// </summary>
    public static bool IsScript(ObjectBehaviourType t) =>
        t >= ObjectBehaviourType.Enable && t <= ObjectBehaviourType.ChangeColor;
}
