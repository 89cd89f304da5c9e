using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// Keyboard order of a form's text fields. Selecting a field with the pointer makes it the active one, so the
/// next Tab continues from there; the focus stops at the first and the last field.
/// </summary>
public sealed class InputFieldGroup
{
    private readonly List<InputField> groups;
    private int _active;

    public InputFieldGroup(params InputField[] fields)
    {
        groups = new List<InputField>(fields);
        for (var i = 0; i < groups.Count; i++)
        {
            var index = i;
            groups[i].OnSelect += _ => _active = index;
        }
    }

    public IReadOnlyList<InputField> Fields => groups;

    /// <summary>The index of the field that has the focus; setting it focuses that field.</summary>
    public int active
    {
        get => _active;
        set
        {
            if (value < 0 || value >= groups.Count) return;
            _active = value;
            groups[value].Focus();
        }
    }

    public int lenght => groups.Count;

    /// <summary>Tab: the next field, not past the last.</summary>
    public void Next()
    {
        if (_active < groups.Count - 1) active = _active + 1;
    }

    /// <summary>Back: the previous field, not before the first.</summary>
    public void Previous()
    {
        if (_active > 0) active = _active - 1;
    }

    public void ClearInput()
    {
        foreach (var f in groups) f.Text = "";
    }
}
