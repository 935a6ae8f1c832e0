using System.Globalization;
using System.Numerics;
using System.Reflection;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.UI;

namespace Rollout.Tools;

/// <summary>
/// The in-game tuning panel: one labelled text field per public property declared by the tuning asset's own
/// type, in declaration order, and every change of a field's text written straight back into the asset.
/// </summary>
/// <remarks>
/// The asset is the one loaded by name and shared with the skater, which reads it on every use, so an edit
/// acts at the next physics step; nothing is saved. Text is read and shown in the current culture's number
/// format. Text that is not a finite number raises a <see cref="FormatException"/> out of the change
/// handler: the input field logs it as one error line, the property keeps its value and the row keeps
/// the text. The rows are built when the panel's object is first active (a panel that starts hidden builds
/// them when it is first shown).
/// </remarks>
public sealed class UISkateConfigDisplay : Component
{
    [SceneField("The asset whose properties are edited (SkateConfig2D in career levels, SkateConfig3D in parks)")]
    private DataAsset? skateConfig;

    [SceneField("One row: a text label that comes first in the row, and a text input field on the row's own object")]
    private Template? inputFieldTemplate;

    private readonly List<InputField> fields = [];
    private readonly List<Action<string>> handlers = [];

    public DataAsset? SkateConfig
    {
        get => skateConfig;
        set => skateConfig = value;
    }

    public Template? InputFieldTemplate
    {
        get => inputFieldTemplate;
        set => inputFieldTemplate = value;
    }

    /// <summary>The input fields of the rows built so far, in row order.</summary>
    public IReadOnlyList<InputField> Fields => fields;

    /// <summary>Shows the panel when hidden, hides it when shown. Bound to a button in the scenes.</summary>
    public void SwitchVisibilty() => SceneObject.SetActive(!SceneObject.ActiveSelf);

    /// <summary>Builds one row for <paramref name="prop"/> of <paramref name="target"/>; false (after an error line) when the template cannot make one.</summary>
    public bool SetupInputField(object target, PropertyInfo prop)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(prop);
        if (inputFieldTemplate == null)
        {
            Log.Error(Describe() + ": inputFieldTemplate is not set");
            return false;
        }
        // A UI row is placed by its UI rectangle, which keeps the template's values; the panel's layout
        // (if it has one) stacks the rows.
        var row = inputFieldTemplate.Instantiate(Vector3.Zero, Quaternion.Identity, Transform);
        if (row == null)
        {
            return false;
        }
        var label = row.GetComponentInChildren<TextLabel>(includeInactive: true);
        var field = row.GetComponent<InputField>();
        if (label == null || field == null)
        {
            Log.Error(Describe() + ": the row template \"" + inputFieldTemplate.Name + "\" needs a text label and, on its root, an input field");
            Engine.Destroy(row);
            return false;
        }
        // Named after the property, so that scripts and tests can click a row by name.
        row.Name = prop.Name;
        label.Text = prop.Name;
        field.SetTextWithoutNotify(Convert.ToString(prop.GetValue(target), CultureInfo.CurrentCulture) ?? "");

        void Write(string text)
        {
            if (!float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out float value) || !float.IsFinite(value))
            {
                // The input field turns this into one error line; the property keeps its value.
                throw new FormatException(prop.Name + ": \"" + text + "\" is not a number");
            }
            try
            {
                prop.SetValue(target, value);
            }
            catch (ArgumentException e)
            {
                throw new InvalidOperationException(prop.Name + " cannot take the number " + value.ToString(CultureInfo.CurrentCulture) + ": " + e.Message, e);
            }
        }

        field.ValueChanged += Write;
        fields.Add(field);
        handlers.Add(Write);
        return true;
    }

    protected override void OnCreated()
    {
        if (skateConfig == null)
        {
            Log.Error(Describe() + ": skateConfig is not set");
            return;
        }
        var type = skateConfig.GetType();
        // Metadata order is declaration order; reflection's own listing order is not promised.
        foreach (var declared in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(p => p.MetadataToken))
        {
            if (declared.GetIndexParameters().Length > 0)
            {
                continue;
            }
            var prop = type.GetProperty(declared.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
            if (prop == null || !SetupInputField(skateConfig, prop))
            {
                return;
            }
        }
    }

    protected override void OnDestroyed()
    {
        for (int i = 0; i < fields.Count; i++)
        {
            fields[i].ValueChanged -= handlers[i];
        }
        fields.Clear();
        handlers.Clear();
    }

    private string Describe() => "UISkateConfigDisplay on \"" + Transform.Path + "\"";
}
