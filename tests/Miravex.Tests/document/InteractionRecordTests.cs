using Miravex.Document;
using Miravex.Platform;
using Miravex.ExperienceScene;

namespace Miravex.Tests.Document;

public class InteractionRecordTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this host is created before a test
    /// body runs and disposed after it, and tests do not share one.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives the node and mObjectId the same text, because the removal and lookup tests match on
    /// mObjectId. Two calls with one id still make two distinct objects, so tests that need the
    /// same trigger twice keep the variable.
    /// </summary>
    private static AllObjectData Obj(string id)
    {
        var o = new Node(id).AddComponent<AllObjectData>();
        o.mObjectId = id;
        return o;
    }

    /// <summary>
    /// Without a name the id doubles as the name, so a test passes one only when it must tell two
    /// actions with the same id apart.
    /// </summary>
    private static InteractionActionEntity Action(string id, string name = null) =>
        new() { InteractionActionId = id, InteractionActionName = name ?? id };

    [Fact]
    public void Updating_an_action_replaces_the_one_with_its_id_in_place_or_appends()
    {
        var i = new CrossApplicationPageInteractionEntity();
        i.AddActionEntityObject(Action("a"));
        i.AddActionEntityObject(Action("b"));
        i.AddActionEntityObject(Action("c"));

        // Shares the id "b" with the stored action but is another instance, so the reference check
        // at index 1 can only pass if the stored entry itself was swapped.
        var replacement = Action("b", "new");
        i.UpdateActionEntityObject(replacement);
        // No stored action has the id "d", so this update takes the append path and lands at index
        // 3, behind a, b and c.
        i.UpdateActionEntityObject(Action("d"));

        Assert.Equal(new[] { "a", "b", "c", "d" }, i.InteractionActionEntityList.Select(a => a.InteractionActionId));
        Assert.Same(replacement, i.InteractionActionEntityList[1]);
    }

    [Fact]
    public void Actions_append_without_duplicate_checks_and_remove_by_occurrence()
    {
        var i = new CrossApplicationPageInteractionEntity();
        var a = Action("a");
        // The same reference goes in twice and counts as two entries; one removal then takes the
        // count from 2 to 1.
        i.AddActionEntityObject(a);
        i.AddActionEntityObject(a);
        Assert.Equal(2, i.InteractionActionEntityList.Count);
        i.RemoveActionEntityObject(a);
        Assert.Single(i.InteractionActionEntityList);
    }

    [Fact]
    public void Removing_a_trigger_by_id_removes_every_entry_with_that_id()
    {
        var cube = Obj("cube");
        var ball = Obj("ball");
        var i = new CrossApplicationPageInteractionEntity();
        i.AddInteractiveObject(cube);
        // The cube is entered next to itself and again after the ball, so a removal that stops at
        // the first match, or skips a neighbour while deleting, would leave a cube behind.
        i.AddInteractiveObject(cube);
        i.AddInteractiveObject(ball);
        i.AddInteractiveObject(cube);

        i.RemoveInteractiveObject("cube");
        Assert.Equal(new[] { ball }, i.InteractiveObjectDataList);
    }

    [Fact]
    public void Removing_a_trigger_object_removes_its_first_entry_only()
    {
        var cube = Obj("cube");
        var i = new CrossApplicationPageInteractionEntity();
        i.AddInteractiveObject(cube);
        i.AddInteractiveObject(Obj("ball"));
        i.AddInteractiveObject(cube);

        // The overload taking an object stops at the first match: cube, ball, cube becomes ball,
        // cube. The overload taking an id string clears out all matches, so the two are not
        // interchangeable.
        i.RemoveInteractiveObject(cube);
        Assert.Equal(new[] { "ball", "cube" }, i.InteractiveObjectDataList.Select(o => o.mObjectId));
    }

    [Fact]
    public void Resetting_triggers_empties_the_list_and_does_nothing_without_one()
    {
        var none = new CrossApplicationPageInteractionEntity();
        // No list exists until something is added. These calls must neither throw on the null list
        // nor create one, which the null check afterwards confirms for the triggers.
        none.ResetInteractiveObject();
        none.RemoveInteractiveObject("x");
        none.RemoveActionEntityObject(Action("a"));
        Assert.Null(none.InteractiveObjectDataList);

        var some = new CrossApplicationPageInteractionEntity();
        some.AddInteractiveObject(Obj("cube"));
        // Keeps the list from before the reset to show that it is emptied in place: whoever holds
        // this reference sees the entries disappear.
        var list = some.InteractiveObjectDataList;
        some.ResetInteractiveObject();
        Assert.Same(list, some.InteractiveObjectDataList);
        Assert.Empty(list);
    }

    [Fact]
    public void An_interaction_converts_to_its_document_form_and_back()
    {
        var cube = Obj("cube");
        var ball = Obj("ball");
        var jump = new CrossApplicationObjectBehaviourEntity { BehaviourId = "MiravexBehaviour_jump" };
        var interaction = new CrossApplicationPageInteractionEntity
        {
            PageInteractionId = "MiravexBehaviour_i",
            PageInteractionName = "Interaction 1",
            InteractionType = ObjectInteractionType.Touch,
        };
        interaction.AddInteractiveObject(cube);
        interaction.AddActionEntityObject(new InteractionActionEntity
        {
            InteractionActionId = "MiravexInteractionAction_a", InteractionActionName = "Jump ball",
            InteractionActionAllObjectData = ball, InteractionActionObjectBehaviourProperty = jump,
        });

        var data = PageInteractionConversion.ToDocument(interaction);
        Assert.Equal("MiravexBehaviour_i", data.ExpPageInteractionId);
        Assert.Equal("Interaction 1", data.ExpPageInteractionname);
        // The interaction type is stored as a number: Touch is 0 here, and OnEnable is 1 in the
        // test below. Renumbering would change the meaning of documents already written.
        Assert.Equal(0, data.ExpInteractionTypeEnumIndex);
        Assert.Equal(new[] { "cube" }, data.ExpPageInteractiveObjectData);
        var combo = Assert.Single(data.ExpPageInteractionActionData);
        // The action's two references are flattened to ids: the target becomes the ball's
        // mObjectId, the behaviour its BehaviourId.
        Assert.Equal(("MiravexInteractionAction_a", "Jump ball", "ball", "MiravexBehaviour_jump"),
            (combo.ExpObjectBehaviourComboId, combo.ExpObjectBehaviourComboName, combo.ExpObjectDataId, combo.ExpObjectBehaviourId));
        Assert.False(data.ExpInteractionPlayInSequence);

        // Going through JSON text means the way back works on a separately read object and sees
        // only what serialization preserves.
        Assert.True(ExperienceDocument.TryWrite(data, out string json, out _));
        Assert.True(ExperienceDocument.TryRead(json, out ExpPageInteractionData read, out _));

        var slide = new[] { cube, ball };
        // The first lookup answers every object with a trigger id, the second a single target for
        // an action, the third a behaviour for a target and id. The third returns jump only when
        // it is handed the ball, so getting jump back also shows that the target was resolved
        // first and passed on.
        var back = PageInteractionConversion.FromDocument(read,
            id => slide.Where(o => o.mObjectId == id),
            id => slide.FirstOrDefault(o => o.mObjectId == id),
            (target, behaviourId) => target == ball && behaviourId == jump.BehaviourId ? jump : null);

        Assert.Equal(("MiravexBehaviour_i", "Interaction 1", ObjectInteractionType.Touch),
            (back.PageInteractionId, back.PageInteractionName, back.InteractionType));
        Assert.Equal(new[] { cube }, back.InteractiveObjectDataList);
        var action = Assert.Single(back.InteractionActionEntityList);
        Assert.Same(ball, action.InteractionActionAllObjectData);
        Assert.Same(jump, action.InteractionActionObjectBehaviourProperty);
        Assert.Equal("Jump ball", action.InteractionActionName);
    }

    [Fact]
    public void Without_triggers_or_actions_the_document_lists_stay_null()
    {
        // The trigger list is present but empty while the action list was never set; both must
        // come out as null in the document.
        var data = PageInteractionConversion.ToDocument(new CrossApplicationPageInteractionEntity
        {
            InteractionType = ObjectInteractionType.OnEnable,
            InteractiveObjectDataList = new List<AllObjectData>(),
        });
        Assert.Null(data.ExpPageInteractiveObjectData);
        Assert.Null(data.ExpPageInteractionActionData);
        Assert.Equal(1, data.ExpInteractionTypeEnumIndex);

        // The document has no ids to resolve, so lookups that answer null do no harm, and both
        // lists return as null instead of the empty list the interaction began with.
        var back = PageInteractionConversion.FromDocument(data, _ => null, _ => null, (_, _) => null);
        Assert.Null(back.InteractiveObjectDataList);
        Assert.Null(back.InteractionActionEntityList);
    }

    [Fact]
    public void Ids_not_on_the_slide_are_dropped_and_a_missing_behaviour_stays_empty()
    {
        var cube = Obj("cube");
        // Mixes entries that resolve with ones that do not: an unknown trigger, an action whose
        // target is unknown, a null action, and an action whose target exists but whose behaviour
        // does not.
        var data = new ExpPageInteractionData
        {
            ExpPageInteractiveObjectData = new() { "gone", "cube" },
            ExpPageInteractionActionData = new()
            {
                new() { ExpObjectBehaviourComboId = "a1", ExpObjectDataId = "gone", ExpObjectBehaviourId = "b" },
                null,
                new() { ExpObjectBehaviourComboId = "a2", ExpObjectDataId = "cube", ExpObjectBehaviourId = "deleted" },
            },
        };

        var back = PageInteractionConversion.FromDocument(data,
            id => id == "cube" ? new[] { cube } : Array.Empty<AllObjectData>(),
            id => id == "cube" ? cube : null,
            (_, _) => null);

        Assert.Equal(new[] { cube }, back.InteractiveObjectDataList);
        // Of the three action entries, a1 is dropped for its missing target and the null one is
        // skipped. Only a2 survives, with a null behaviour, so code using a converted action has
        // to expect that.
        var action = Assert.Single(back.InteractionActionEntityList);
        Assert.Equal("a2", action.InteractionActionId);
        Assert.Null(action.InteractionActionObjectBehaviourProperty);
    }
}
