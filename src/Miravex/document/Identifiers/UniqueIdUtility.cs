/*
 * Builds ids and names from a fixed prefix or caller's name joined to a GUID, a ranged random
 * number or the local time. The methods are independent, keep no state and may be called in any
 * order. Numbers are formatted with the invariant culture, so the text does not vary with regional
 * settings.
 */
using System.Globalization;
using Miravex.Platform;
using Miravex.Platform.Ids;

namespace Miravex.Document;

/// <summary>Every id and generated name the system stores. Randomness comes from <see cref="IdSource"/>, time from <see cref="Clock"/>.</summary>
public class UniqueIdUtility : Component
{
    /// <summary>
    /// Looked up on each call, so a replaced current source takes effect with the next id.
    /// </summary>
    private static IdSource Source => IdSource.Current;

    private static string Guid() => Source.NewGuid().ToString("D");

    private static string Number(int minInclusive, int maxInclusive) =>
        Source.Range(minInclusive, maxInclusive).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Resolves to whole seconds: at 14:07:09 the text ends in "_140709", and calls within that
    /// second return the same id.
    /// </summary>
    public static string getUniqueExperienceUUID() =>
        "MiravexExperience_" + Clock.LocalNow.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);

    public static string getUniqueAssetUUID() => "MiravexAsset_" + Guid();

    public static string getWorkspaceId() => Guid();

    public static string getUniqueAssetObjectUUID() => Guid();

    public static string getUniqueSurfacePlaneObjectUUID() => "SurfacePlane" + Number(0, 999999) + "Object";

    public static string getUniqueTextMeshObjectUUID() => "TextMesh" + Number(0, 999999) + "Object";

    public static string getUniqueAnnotationObjectId() => "MiravexAnnotation_" + Guid();

    /// <summary>
    /// The range keeps the suffix at five digits, so the name can be recovered by cutting the
    /// prefix and the last five characters.
    /// </summary>
    public static string getRandomAnnotationName(string name) => "Annotation_" + name + Number(10000, 99998);

    public static string getUniqueBehaviourId() => "MiravexBehaviour_" + Guid();

    public static string getUniqueActionEntityId() => "MiravexInteractionAction_" + Guid();

    public static string getUniqueKeyframeId() => "MiravexAnimationKeyframe_" + Guid();

    public static string GetUniqueObjectGroupId() => "MiravexGroupObject_" + Guid();

    public static string GetExperienceMarkerId() => "MiravexMarker_" + Number(9, 998);

    public static string getUniqueAnimationId() => "MiravexAnimation_" + Guid();

    public static string getDefaultExperienceName() => "Untitled Experience " + Number(0, 99);

    /// <summary>
    /// The suffix has four to six digits and no separator, so its start cannot be told from a name
    /// ending in digits.
    /// </summary>
    public static string getUniqueAssetChildObjectID(string name) => name + Number(9999, 999998);

    public static string getUniqueMeetingId() => Number(0, 999999999);

    /// <summary>Four digits: a five-digit draw without its first digit, so leading zeros stay.</summary>
    public static string GetMeetingPassword() => Number(10000, 99998).Substring(1, 4);

    public static string getUniqueRandomId()
    {
        // Sixteen bytes give 24 Base64 characters, two of them padding, so at most 22 remain; each
        // "+" or "/" dropped shortens it further. Upper-casing merges letters, so the GUID cannot
        // be read back.
        string b64 = Convert.ToBase64String(Source.NewGuid().ToByteArray());
        return b64.Replace("=", "").Replace("+", "").Replace("/", "").ToUpperInvariant();
    }
}
