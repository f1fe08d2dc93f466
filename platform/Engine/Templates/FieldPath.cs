using System.Text;

namespace Engine;

/// <summary>
/// Where a template value stands ("Window/Body:Panel.title"), put into words only when a message needs it.
/// <see cref="Owner"/> is the component whose field it is, or the path text of an enclosing record.
/// </summary>
internal readonly record struct FieldPath(object Owner, string Field)
{
    public FieldPath Item(int index) => new(Owner, $"{Field}[{index}]");

    public override string ToString() => $"{Describe(Owner)}.{Field}";

    public static string Describe(object owner)
    {
        if (owner is not Component c) return owner.ToString() ?? "";
        var path = new StringBuilder(c.Owner.Name);
        for (var p = c.Owner.Parent; p is not null; p = p.Parent) path.Insert(0, '/').Insert(0, p.Name);
        return $"{path}:{c.GetType().Name}";
    }
}
