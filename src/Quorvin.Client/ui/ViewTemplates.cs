using System.Reflection;
using Quorvin.Ui;

namespace Quorvin;

/// <summary>
/// Marks a static builder <c>static Node Build()</c> as the template of a screen. The builder returns a detached
/// node carrying the screen's <see cref="ViewController"/> (and sets its <c>VType</c>, <c>AllowDestroy</c>,
/// <c>EnableCapture</c>).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class ViewTemplateAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Screen templates by resource path ("Views/" + name).</summary>
public sealed class ViewTemplates
{
    private static readonly Lazy<IReadOnlyDictionary<string, Func<Node>>> Discovered = new(() => Scan(typeof(ViewTemplates).Assembly));
    private readonly Dictionary<string, Func<Node>> _builders = new(StringComparer.Ordinal);

    /// <summary>Templates found by <see cref="ViewTemplateAttribute"/> in the client assembly.</summary>
    public static ViewTemplates Discover()
    {
        var t = new ViewTemplates();
        foreach (var (k, v) in Discovered.Value) t._builders[k] = v;
        return t;
    }

    public static IReadOnlyDictionary<string, Func<Node>> Scan(Assembly assembly)
    {
        var map = new Dictionary<string, Func<Node>>(StringComparer.Ordinal);
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var type in types)
        foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        foreach (var a in m.GetCustomAttributes<ViewTemplateAttribute>())
        {
            if (m.GetParameters().Length != 0 || m.ReturnType != typeof(Node))
                throw new InvalidOperationException($"{type.Name}.{m.Name}: a view template must be 'static Node Build()'.");
            map[Views.TemplatePath(a.Name)] = m.CreateDelegate<Func<Node>>();
        }
        return map;
    }

    /// <summary>Registers (or replaces) the template of a screen name.</summary>
    public ViewTemplates Register(string name, Func<Node> build)
    {
        _builders[Views.TemplatePath(name)] = build;
        return this;
    }

    /// <summary>Drops the template of a screen name (a build without that screen).</summary>
    public ViewTemplates Unregister(string name)
    {
        _builders.Remove(Views.TemplatePath(name));
        return this;
    }

    public bool Has(string name) => _builders.ContainsKey(Views.TemplatePath(name));
    public IEnumerable<string> Names => _builders.Keys.Select(k => k["Views/".Length..]);

    /// <summary>
    /// Builds the template of <paramref name="name"/>: null when there is none; a builder that throws is logged at
    /// error level with the error's message and gives no template.
    /// </summary>
    public Node? LoadView(string name)
    {
        if (!_builders.TryGetValue(Views.TemplatePath(name), out var build)) return null;
        try
        {
            return build();
        }
        catch (Exception e)
        {
            Logged.Log(e.Message, LogLevel.Error);
            return null;
        }
    }
}
