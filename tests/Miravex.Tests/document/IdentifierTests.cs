/*
 * Pins the text form of the ids and names UniqueIdUtility makes. Time, GUIDs and random numbers
 * come through Clock and IdSource, which a test replaces for the length of a using, so the results
 * become predictable. Two data tables feed the theories: one pairs each GUID maker with its
 * prefix, the other each number maker with its bounds and the texts at both ends.
 */
using System.Text.RegularExpressions;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Ids;

namespace Miravex.Tests.Document;

public class IdentifierTests
{
    private const string GuidPattern = "[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}";

    /// <summary>
    /// The clock stands still, so both calls give the same id: date and time to the second, and
    /// nothing random added.
    /// </summary>
    [Fact]
    public void Experience_id_is_the_local_time_read_once()
    {
        using var _ = Clock.Use(ManualClock.StandingAt(new DateTime(2025, 2, 3, 9, 5, 7)));
        Assert.Equal("MiravexExperience_20250203_090507", UniqueIdUtility.getUniqueExperienceUUID());
        Assert.Equal("MiravexExperience_20250203_090507", UniqueIdUtility.getUniqueExperienceUUID());
    }

    /// <summary>
    /// Holds the makers as delegates, so that the ids are made while the test runs and not when the
    /// table is built.
    /// </summary>
    public static TheoryData<string, Func<string>> GuidIds => new()
    {
        { "", UniqueIdUtility.getWorkspaceId },
        { "", UniqueIdUtility.getUniqueAssetObjectUUID },
        { "MiravexAsset_", UniqueIdUtility.getUniqueAssetUUID },
        { "MiravexAnnotation_", UniqueIdUtility.getUniqueAnnotationObjectId },
        { "MiravexBehaviour_", UniqueIdUtility.getUniqueBehaviourId },
        { "MiravexInteractionAction_", UniqueIdUtility.getUniqueActionEntityId },
        { "MiravexAnimationKeyframe_", UniqueIdUtility.getUniqueKeyframeId },
        { "MiravexGroupObject_", UniqueIdUtility.GetUniqueObjectGroupId },
        { "MiravexAnimation_", UniqueIdUtility.getUniqueAnimationId },
    };

    [Theory]
    [MemberData(nameof(GuidIds))]
    public void Guid_ids_are_lower_case_8_4_4_4_12_behind_their_prefix(string prefix, Func<string> make)
    {
        string a = make(), b = make();
        Assert.Matches("^" + Regex.Escape(prefix) + GuidPattern + "$", a);
        // A GUID is 32 hex digits and 4 hyphens, which makes 36 characters after the prefix.
        Assert.Equal(prefix.Length + 36, a.Length);
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void A_replaced_source_gives_repeatable_ids_and_the_default_comes_back()
    {
        string first, again;
        // Both makers draw from one counter, so the workspace id gets 1 and the behaviour id 2.
        // The second block starts at 1 again because it installs a new source.
        using (IdSource.Use(new SequentialIdSource()))
            first = UniqueIdUtility.getWorkspaceId() + UniqueIdUtility.getUniqueBehaviourId();
        using (IdSource.Use(new SequentialIdSource()))
            again = UniqueIdUtility.getWorkspaceId() + UniqueIdUtility.getUniqueBehaviourId();

        Assert.Equal("00000000-0000-4000-8000-000000000001MiravexBehaviour_00000000-0000-4000-8000-000000000002", first);
        Assert.Equal(first, again);
        Assert.Equal(Guid.Parse(first[..36]).ToString(), first[..36]);
        // Leaving the using has to put the earlier source back, or later tests would receive
        // numbered ids.
        Assert.IsNotType<SequentialIdSource>(IdSource.Current);
    }

    /// <summary>
    /// The columns are a label, the maker, the lowest and highest number drawn, and the text
    /// expected at each. A password drops the first of its five digits, so 10000 becomes 0000 and
    /// 99998 becomes 9998.
    /// </summary>
    public static TheoryData<string, Func<string>, int, int, string, string> NumberIds => new()
    {
        { "surface plane", UniqueIdUtility.getUniqueSurfacePlaneObjectUUID, 0, 999999, "SurfacePlane0Object", "SurfacePlane999999Object" },
        { "text mesh", UniqueIdUtility.getUniqueTextMeshObjectUUID, 0, 999999, "TextMesh0Object", "TextMesh999999Object" },
        { "annotation name", () => UniqueIdUtility.getRandomAnnotationName("Cube"), 10000, 99998, "Annotation_Cube10000", "Annotation_Cube99998" },
        { "marker", UniqueIdUtility.GetExperienceMarkerId, 9, 998, "MiravexMarker_9", "MiravexMarker_998" },
        { "default name", UniqueIdUtility.getDefaultExperienceName, 0, 99, "Untitled Experience 0", "Untitled Experience 99" },
        { "child object", () => UniqueIdUtility.getUniqueAssetChildObjectID("Part"), 9999, 999998, "Part9999", "Part999998" },
        { "meeting id", UniqueIdUtility.getUniqueMeetingId, 0, 999999999, "0", "999999999" },
        { "meeting password", UniqueIdUtility.GetMeetingPassword, 10000, 99998, "0000", "9998" },
    };

    [Theory]
    [MemberData(nameof(NumberIds))]
    public void Random_number_ids_draw_within_their_inclusive_bounds(string _, Func<string> make, int min, int max, string atMin, string atMax)
    {
        // An empty script answers with the minimum; this run only records the bounds. Single also
        // requires that the maker draws exactly once.
        var scripted = new ScriptedIdSource();
        using (IdSource.Use(scripted))
            make();
        Assert.Equal((min, max), Assert.Single(scripted.Draws));

        using (IdSource.Use(new BoundIdSource(max: false)))
            Assert.Equal(atMin, make());
        using (IdSource.Use(new BoundIdSource(max: true)))
            Assert.Equal(atMax, make());
    }

    [Fact]
    public void The_default_source_stays_inside_the_bounds_it_is_given()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = IdSource.Current.Range(9, 12);
            Assert.InRange(v, 9, 12);
            seen.Add(v);
        }
        // Seeing all four values shows that both ends can be drawn; over 2000 even draws a missing
        // value is practically impossible.
        Assert.Equal(4, seen.Count);
        // An upper bound made exclusive by adding 1 would overflow at int.MaxValue, so this edge
        // is tried on its own.
        Assert.Equal(int.MaxValue, IdSource.Current.Range(int.MaxValue, int.MaxValue));
    }

    /// <summary>
    /// The last four digits of 40012 are 0012; handled as a number they would shrink to 12.
    /// </summary>
    [Fact]
    public void Meeting_password_keeps_the_leading_zeros_of_its_last_four_digits()
    {
        using var _ = IdSource.Use(new ScriptedIdSource(40012));
        Assert.Equal("0012", UniqueIdUtility.GetMeetingPassword());
    }

    [Fact]
    public void Short_random_id_is_upper_case_base64_without_padding_or_symbols()
    {
        for (int i = 0; i < 50; i++)
        {
            string id = UniqueIdUtility.getUniqueRandomId();
            Assert.Matches("^[A-Z0-9]+$", id);
            // Dropping symbols shortens the text by a varying amount, so a range is checked over
            // many ids instead of one fixed length.
            Assert.InRange(id.Length, 16, 22);
        }
    }
}
