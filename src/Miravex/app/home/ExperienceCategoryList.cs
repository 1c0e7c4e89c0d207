using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>One category row of the template catalogue: its title and the row its template items go into.</summary>
public class ExperienceCategoryList : Component
{
    public Label CatogaryText;
    /// <summary>The item template, an inactive <see cref="ExperienceHandler"/> row.</summary>
    public Node _ExperienceObject;
    public Transform _ExperienceParent;
}
