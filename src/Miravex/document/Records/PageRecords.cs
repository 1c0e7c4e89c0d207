/*
 * Describes a page by its settings and content, where the content refers to objects by id instead
 * of holding them. Page objects sit in a keyed list that AddExperiencePageObject fills, groups
 * list the ids of their members, and interactions list actions that name an object and one of its
 * behaviours.
 */
namespace Miravex.Document;

/// <summary>One page (slide) of the document.</summary>
public class ExpPage : IKeyedRecord
{
    public string ExpPageId;
    public int ExpPageIndex;
    public string ExpPageDescription;
    public ExpPageContent ExpPageContent;
    public ExpPageSettings ExpPageSettings;

    string IKeyedRecord.Key => ExpPageId;
}

public class ExpPageSettings
{
    public string PageSettings;
}

public class ExpPageContent
{
    /// <summary>
    /// The voice-over is stored here as a whole object, not as a reference like the entries of
    /// ExpPageObjects.
    /// </summary>
    public ExpObject ExpPageVoiceOverData;
    public KeyedList<ExpPageObject> ExpPageObjects;
    public List<ExpPageObjectGroup> ExpPageGroupObjectData;
    public List<ExpPageInteractionData> ExpPageInteractionData;

    /// <summary>
    /// Passing the field by reference lets AddRule create the list on the first add; until then it
    /// is null. An object without an id is ignored and creates no list.
    /// </summary>
    public void AddExperiencePageObject(ExpPageObject pageObject, bool replaceIfExist) =>
        AddRule.Add(ref ExpPageObjects, pageObject, replaceIfExist);
}

public class ExpPageObject : IKeyedRecord
{
    public string ExpPageObjectId;
    public string ExpPageObjectName;
    public string ExpPageObjectType;
    public string ExpPageObjectBehaviourId;

    string IKeyedRecord.Key => ExpPageObjectId;
}

public class ExpPageObjectGroup
{
    public string ExpPageGroupId;
    public List<ExpObjectGroup> ExpPageGroupedObjectData;
}

public class ExpObjectGroup
{
    public string ExpObjectId;
    public List<string> ExpGroupedObjectIdList;

    /// <summary>Adds an id once; an id added again moves to the end.</summary>
    public void AddObjectId(string objectId)
    {
        ExpGroupedObjectIdList ??= new List<string>();
        // Removing before adding keeps the id unique and makes it the last: with a, b stored,
        // adding a gives b, a. The comparison is exact, so ids differing in case both stay.
        ExpGroupedObjectIdList.RemoveAll(id => id == objectId);
        ExpGroupedObjectIdList.Add(objectId);
    }
}

/// <summary>The document form of one interaction of a page.</summary>
public class ExpPageInteractionData
{
    public string ExpPageInteractionId;
    public string ExpPageInteractionname;
    public int ExpInteractionTypeEnumIndex;
    public List<string> ExpPageInteractiveObjectData;
    public List<ExpObjectBehaviourCombinationEntity> ExpPageInteractionActionData;
    public bool ExpInteractionPlayInSequence;
}

/// <summary>One action: play behaviour <see cref="ExpObjectBehaviourId"/> of object <see cref="ExpObjectDataId"/>.</summary>
public class ExpObjectBehaviourCombinationEntity
{
    public string ExpObjectBehaviourComboId;
    public string ExpObjectBehaviourComboName;
    public string ExpObjectDataId;
    public string ExpObjectBehaviourId;
}
