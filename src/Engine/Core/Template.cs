namespace Flipside.Engine.Core;

/// <summary>A named recipe that builds an object; creating from it runs the recipe on a new root object.</summary>
public sealed class Template
{
    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    public Action<GameObject> Build { get; }

    public override string ToString() => Name;
}
