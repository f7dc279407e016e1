namespace Wheelaway.Platform.Core;

/// <summary>A one-line description of a field that bundles set; error messages about a bad
/// field list the valid fields with these, so a content author learns the schema from them.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DescribeAttribute(string text) : Attribute
{
    public string text { get; } = text;
}
