using System.Security.Cryptography;
using System.Text;
using Miravex.Document;
using Miravex.Platform;

namespace Miravex.Tests.Content;

/// <summary>One slide of a content experience: its objects in slide order and its interactions.</summary>
internal sealed class ContentSlide
{
    public string Id;
    public int Index;
    public string Description;
    public readonly List<ExpObject> Objects = new();
    public readonly List<ExpPageInteractionData> Interactions = new();
}

/// <summary>A template or test experience of the content bucket, with the fields of its list entry and record.</summary>
internal sealed class ContentExperience
{
    public string Id, Name, Description, Category, Icon, Type = CrossApplicationConstants.MIRAVEXEXPERIENCE, Version = "1";
    public List<string> Tags;
    public bool IsTest;
    public readonly List<ContentSlide> Slides = new();

    public ContentSlide Slide(string id, string description)
    {
        var s = new ContentSlide { Id = id, Index = Slides.Count + 1, Description = description };
        Slides.Add(s);
        return s;
    }

    /// <summary>
    /// The document as the slide writer makes it: pages in slide order; objects and assets once each, in order of
    /// first mention (an object's own asset before its texture images); and the record's asset ids, every
    /// asset that is not built in.
    /// </summary>
    public (CrossApplicationExperienceDetailData document, List<string> recordAssets) Compose()
    {
        var doc = new CrossApplicationExperienceDetailData
        {
            ExpVersion = Version,
            ExpUUID = Id,
            ExpName = Name,
            ExpDescription = Description,
            ExpSearchtag = Tags,
            ExpModifiedDateTime = "12:00:00",
        };
        var recordAssets = new List<string>();
        void AddAsset(ExpAssetData a)
        {
            if (!a.ExpAssetIsDefault && !recordAssets.Contains(a.ExpAssetId)) recordAssets.Add(a.ExpAssetId);
            doc.AddExperienceAsset(a, false);
        }
        foreach (var slide in Slides)
        {
            var page = new ExpPage
            {
                ExpPageId = slide.Id,
                ExpPageIndex = slide.Index,
                ExpPageDescription = slide.Description,
                ExpPageContent = new ExpPageContent(),
                ExpPageSettings = new ExpPageSettings { PageSettings = "Settings" },
            };
            foreach (var o in slide.Objects)
            {
                AddAsset(o.ExpObjectAssetData);
                doc.AddExperienceObject(o, false);
                page.ExpPageContent.AddExperiencePageObject(new ExpPageObject
                {
                    ExpPageObjectId = o.ExpObjectId,
                    ExpPageObjectName = o.ExpObjectName,
                    ExpPageObjectType = o.ExpObjectType,
                    ExpPageObjectBehaviourId = slide.Id,
                }, false);
                foreach (var texture in Textures(o)) AddAsset(texture);
            }
            if (slide.Interactions.Count > 0) page.ExpPageContent.ExpPageInteractionData = slide.Interactions;
            doc.AddExperiencePage(page, false);
        }
        return (doc, recordAssets);
    }

    private static IEnumerable<ExpObjectAssetData> Textures(ExpObject o) =>
        from state in o.ExpObjectBehaviouralProperties
        where state.ExpObjectProperty.ExpObjectMaterials != null
        from m in state.ExpObjectProperty.ExpObjectMaterials
        let t = m.ExpTextureData_maintexture?.ExpTextureData
        where t != null
        select t;
}

/// <summary>Records of the experience document for hand-made content: objects, states, behaviours, interactions.</summary>
internal static class ContentBuilder
{
    private static readonly byte[] IdNamespace = SHA1.HashData(Encoding.UTF8.GetBytes("Miravex stand-in content")).AsSpan(0, 16).ToArray();

    /// <summary>A name-based GUID text (version 5 layout, lower case), the same for the same name on every run.</summary>
    public static string Guid(string name)
    {
        var hash = SHA1.HashData(IdNamespace.Concat(Encoding.UTF8.GetBytes(name)).ToArray());
        hash[6] = (byte)((hash[6] & 0x0F) | 0x50);
        hash[8] = (byte)((hash[8] & 0x3F) | 0x80);
        string hex = Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
        return hex[..8] + "-" + hex[8..12] + "-" + hex[12..16] + "-" + hex[16..20] + "-" + hex[20..32];
    }

    // ---------------------------------------------------------------- assets

    public static ExpObjectAssetData Shape(string id) => new()
    {
        ExpAssetId = id,
        ExpAssetName = id,
        ExpAssetMimeType = CrossApplicationConstants.ASSET_MIMETYPE_DEFAULT,
        ExpAssetCategory = "Shapes",
        ExpAssetType = CrossApplicationConstants.ASSET_TYPE_3D,
        ExpAssetIsDefault = true,
    };

    /// <summary>The asset record of a 3D text as the editor makes one: its own id, not a built-in asset.</summary>
    public static ExpObjectAssetData TextAsset(int number) =>
        OwnAsset(CrossApplicationConstants.ASSET_TYPE_TEXTMESHOBJECT, CrossApplicationConstants.ASSET_MIMETYPE_TEXTMESHOBJECT, number, builtIn: false);

    /// <summary>The asset record of a drawn surface plane: built in, with the plane's corners in world space.</summary>
    public static ExpObjectAssetData SurfacePlaneAsset(int number, params Vector3[] corners)
    {
        var a = OwnAsset(CrossApplicationConstants.ASSET_TYPE_SURFACEPOLYGON, CrossApplicationConstants.ASSET_MIMETYPE_SURFACEPOLYGON, number, builtIn: true);
        a.ExpObjectPolygonVertices = corners.Select(c => new VectorParamDefinition(c)).ToList();
        return a;
    }

    // 3D text and surface planes name their asset after themselves: the type word, a number and "Object".
    private static ExpObjectAssetData OwnAsset(string type, string mimeType, int number, bool builtIn)
    {
        string id = type + number + "Object";
        return new ExpObjectAssetData
        {
            ExpAssetId = id,
            ExpAssetName = id,
            ExpAssetMimeType = mimeType,
            ExpAssetCategory = type,
            ExpAssetType = type,
            ExpAssetIsDefault = builtIn,
        };
    }

    /// <summary>
    /// The asset record of one of the content's files. A sound behaviour copies the backend's record (its subtype,
    /// empty or not, and its size); objects and textures keep only a subtype that says something.
    /// </summary>
    public static ExpObjectAssetData FileAsset(PublicAsset a, bool forSound = false) => new()
    {
        ExpAssetId = a.Id,
        ExpAssetName = a.Name,
        ExpAssetMimeType = a.MimeType,
        ExpAssetCategory = a.Category,
        ExpAssetType = a.Type,
        ExpAssetSubType = forSound || a.SubType.Length > 0 ? a.SubType : null,
        ExpAssetSize = forSound ? a.Bytes.Length : 0,
    };

    // ---------------------------------------------------------------- objects and states

    public static ExpObject Object(string id, string name, string type, ExpObjectAssetData asset) => new()
    {
        ExpObjectId = id,
        ExpObjectName = name,
        ExpObjectType = type,
        ExpObjectAssetData = asset,
        ExpObjectBehaviouralProperties = new List<ExpObjectBehaviouralProperty>(),
    };

    public static ObjectTransformPropertyDefinition Pose(Vector3 position, Vector3 rotation, Vector3 scale) => new()
    {
        ObjectTransformPosition = new VectorParamDefinition(position),
        ObjectTransformRotation = new VectorParamDefinition(rotation),
        ObjectTransformScale = new VectorParamDefinition(scale),
        ObjectTransformPositionOffset = new VectorParamDefinition(0, 0, 0),
    };

    public static List<ExpMaterial> Colour(float r, float g, float b, float a = 1f, ExpObjectAssetData texture = null) => new()
    {
        new ExpMaterial
        {
            ExpMaterialIndex = -1,
            ExpMaterialColor = new ExpColor(r, g, b, a),
            ExpTextureData_maintexture = new ExpTexture { ExpTextureData = texture },
        },
    };

    /// <summary>The object's state on a page: shown with this pose and whatever else the page sets.</summary>
    public static ExpObjectProperty Shown(this ExpObject o, string pageId, ObjectTransformPropertyDefinition pose)
    {
        var p = new ExpObjectProperty { ExpObjectTransformProperties = pose };
        o.ExpObjectBehaviouralProperties.Add(new ExpObjectBehaviouralProperty { ExpObjectBehaviourId = pageId, ExpObjectProperty = p });
        return p;
    }

    public static void Hidden(this ExpObject o, string pageId) =>
        o.ExpObjectBehaviouralProperties.Add(new ExpObjectBehaviouralProperty
        {
            ExpObjectBehaviourId = pageId,
            ExpObjectProperty = new ExpObjectProperty { ExpObjectIsActiveInHeirarchy = false },
        });

    public static ExpMeshText Text(string value, float size, float r, float g, float b) => new()
    {
        ExpMeshTextValue = value,
        ExpMeshTextColor = new ExpColor(r, g, b, 1),
        ExpMeshTextMaterialIndex = 14,
        ExpTextFontSize = size,
        ExpTextFontIndex = 2,
        ExpTextAlignmentAnchorIndex = 4,
        ExpTextSpaceMultipler = 1,
    };

    /// <summary>A 2D screen label on the object, drawn at an offset from the point it marks.</summary>
    public static ExpAnnotationObjectData Label(this ExpObject o, string key, string text, Vector3 at, float offsetX, float offsetY)
    {
        var a = new ExpAnnotationObjectData
        {
            ActiveAnnotationId = "MiravexAnnotation_" + Guid(o.ExpObjectId + "/annotation/" + key),
            ActiveAnnotationName = "Annotation_" + key,
            AnnotationTextContent = new ExpText { ExpTextValue = text },
            AnnotationLabelOffest = new VectorParamDefinition(offsetX, offsetY, 0),
            ActiveAnnotationObjectTransformProperties = new ObjectTransformPropertyDefinition
            {
                ObjectTransformPosition = new VectorParamDefinition(at),
                ObjectTransformRotation = new VectorParamDefinition(0, 0, 0),
                ObjectTransformScale = new VectorParamDefinition(1, 1, 1),
            },
            ActiveAnnotationStyleData = new ExpAnnotationStyleData
            {
                LableType = 0,
                LableTextColor = new ExpColor(0.1f, 0.1f, 0.12f, 1),
                LableBGColor = new ExpColor(1, 1, 1, 0.9f),
            },
        };
        (o.ExpObjectAnnotationDetails ??= new List<ExpAnnotationObjectData>()).Add(a);
        return a;
    }

    /// <summary>Shows these of the object's annotations on the page (an empty list hides them all).</summary>
    public static ExpObjectProperty Showing(this ExpObjectProperty p, params ExpAnnotationObjectData[] annotations)
    {
        p.ExpObjectAnnotationObjects = annotations.ToList();
        return p;
    }

    /// <summary>Gives the object the behaviour and makes it one of the object's behaviours on the page.</summary>
    public static ExpObjectProperty Playing(this ExpObjectProperty p, ExpObject o, params CrossApplicationObjectBehaviourEntity[] behaviours)
    {
        o.ExpObjectInteractionDetails ??= new List<ExpObjectInteractionBehaviourData>();
        p.ExpObjectInteractionObjects ??= new List<ExpObjectInteractionBehaviourData>();
        foreach (var b in behaviours)
        {
            if (!o.ExpObjectInteractionDetails.Any(d => d.ExpObjectBehaviourId == b.BehaviourId))
                o.ExpObjectInteractionDetails.Add(b.GetBehaviourData());
            p.ExpObjectInteractionObjects.Add(b.GetBehaviourData());
        }
        return p;
    }

    // ---------------------------------------------------------------- behaviours

    private static CrossApplicationObjectBehaviourEntity Behaviour(ExpObject o, string name, ObjectBehaviourType kind) => new()
    {
        BehaviourId = "MiravexBehaviour_" + Guid(o.ExpObjectId + "/behaviour/" + name),
        BehaviourName = name,
        behaviourType = kind,
    };

    private static BehaviourAnimationKeyFrame Key(ExpObject o, string behaviour, int n, Vector3 position, Quaternion rotation, Vector3 scale,
        float delay = 0) => new()
    {
        AnimationKeyFrameId = "MiravexAnimationKeyframe_" + Guid(o.ExpObjectId + "/behaviour/" + behaviour + "/key/" + n),
        AnimationKeyFrameName = "Keyframe " + n,
        AnimationKeyFrameDelay = delay,
        ObjectPositionDataInAnimationKeyFrame = position,
        ObjectRotationDataInAnimationKeyFrame = rotation,
        ObjectScaleDataInAnimationKeyFrame = scale,
    };

    private static (Vector3 p, Quaternion q, Vector3 s) Read(ObjectTransformPropertyDefinition pose) =>
        (pose.ObjectTransformPosition.ToVectorData(), Quaternion.Euler(pose.ObjectTransformRotation.ToVectorData()), pose.ObjectTransformScale.ToVectorData());

    /// <summary>The designer's spin preset for an object standing in that pose: five quarter turns about its own up axis.</summary>
    public static CrossApplicationObjectBehaviourEntity Spin(ExpObject o, string name, ObjectTransformPropertyDefinition pose, bool clockwise, bool loop = false)
    {
        var (p, q, s) = Read(pose);
        var b = Behaviour(o, name, clockwise ? ObjectBehaviourType.AnimationClockWiseSpinBehaviour : ObjectBehaviourType.AnimationAntiClockWiseSpinBehaviour);
        var keys = new List<BehaviourAnimationKeyFrame>();
        for (int i = 1; i <= 5; i++) keys.Add(Key(o, name, i, p, q * Quaternion.AngleAxis((clockwise ? 90 : -90) * (i - 1), Vector3.up), s));
        b.m_BehaviourAnimationData = new BehaviourAnimationDataEntity { BehaviourAnimationDataKeyFramesData = keys, AnimationPlayInLoop = loop };
        return b;
    }

    /// <summary>The designer's jump preset: the object's own height, then 2, 0, 1 and 0 (local heights).</summary>
    public static CrossApplicationObjectBehaviourEntity Jump(ExpObject o, string name, ObjectTransformPropertyDefinition pose)
    {
        var (p, q, s) = Read(pose);
        var b = Behaviour(o, name, ObjectBehaviourType.AnimationJumpBehaviour);
        var heights = new[] { p.y, 2f, 0f, 1f, 0f };
        b.m_BehaviourAnimationData = new BehaviourAnimationDataEntity
        {
            BehaviourAnimationDataKeyFramesData = heights.Select((h, i) => Key(o, name, i + 1, new Vector3(p.x, h, p.z), q, s)).ToList(),
        };
        return b;
    }

    /// <summary>A key-frame animation through the given poses (position, Euler angles, scale).</summary>
    public static CrossApplicationObjectBehaviourEntity Animation(ExpObject o, string name, bool loop, float smoothness,
        params (Vector3 position, Vector3 euler, Vector3 scale, float delay)[] keys)
    {
        var b = Behaviour(o, name, ObjectBehaviourType.AnimationCustomBehaviour);
        b.m_BehaviourAnimationData = new BehaviourAnimationDataEntity
        {
            AnimationPlayInLoop = loop,
            AnimationSmoothness = smoothness,
            BehaviourAnimationDataKeyFramesData = keys.Select((k, i) => Key(o, name, i + 1, k.position, Quaternion.Euler(k.euler), k.scale, k.delay)).ToList(),
        };
        return b;
    }

    /// <summary>Enable, disable or a colour change: a fade from one colour to another.</summary>
    public static CrossApplicationObjectBehaviourEntity Fade(ExpObject o, string name, ObjectBehaviourType kind, float duration, Color from, Color to)
    {
        var b = Behaviour(o, name, kind);
        b.m_BehaviourScriptData = new BehaviourScriptDataEntity { behaviourType = kind, duration = duration, fromColor = from, toColor = to };
        return b;
    }

    public static CrossApplicationObjectBehaviourEntity Sound(ExpObject o, string name, PublicAsset audio)
    {
        var b = Behaviour(o, name, ObjectBehaviourType.SoundCustomBehaviour);
        b.m_BehaviourSoundData = new BehaviourSoundDataEntity
        {
            BehaviourSoundAudioAssetData = FileAsset(audio, forSound: true),
            SoundVolume = 1,
            SoundPitch = 1,
        };
        return b;
    }

    // ---------------------------------------------------------------- interactions

    /// <summary>A slide interaction: when the trigger objects are touched (or the slide opens), play the actions.</summary>
    public static ExpPageInteractionData Interaction(this ContentSlide slide, ObjectInteractionType trigger, ExpObject[] triggers,
        params (ExpObject target, CrossApplicationObjectBehaviourEntity behaviour, string name)[] actions)
    {
        int n = slide.Interactions.Count + 1;
        string key = slide.Id + "/interaction/" + n;
        var i = new ExpPageInteractionData
        {
            ExpPageInteractionId = "MiravexBehaviour_" + Guid(key),
            ExpPageInteractionname = "Interaction " + n,
            ExpInteractionTypeEnumIndex = (int)trigger,
            ExpPageInteractiveObjectData = triggers.Select(t => t.ExpObjectId).ToList(),
            ExpPageInteractionActionData = actions.Select((a, k) => new ExpObjectBehaviourCombinationEntity
            {
                ExpObjectBehaviourComboId = "MiravexInteractionAction_" + Guid(key + "/action/" + k),
                ExpObjectBehaviourComboName = a.name,
                ExpObjectDataId = a.target.ExpObjectId,
                ExpObjectBehaviourId = a.behaviour.BehaviourId,
            }).ToList(),
        };
        slide.Interactions.Add(i);
        return i;
    }
}
