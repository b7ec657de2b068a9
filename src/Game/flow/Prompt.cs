using System.Text;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// A line on screen that names controls, written for the device the player used last: "{pause} resumes" reads
/// "P resumes" after a key (or the pointer: the keyboard is at hand), "Start resumes" after a controller, and
/// "P / Start resumes" before anything was pressed; the tap after the pointer reads "Click or Space". The keys are
/// the ones bound now. Rewritten only when the device or a binding changes.
/// </summary>
public sealed class Prompt : Behaviour
{
    /// <summary>The line, with {tap}, {back}, {pause} and {restart} where the controls go.</summary>
    public string template = "";
    public Text? label;

    private InputDevice _device = (InputDevice)(-1);
    private int _bindings = -1;

    public static Prompt On(Text label, string template)
    {
        var prompt = label.gameObject.AddComponent<Prompt>();
        prompt.label = label;
        prompt.template = template;
        prompt.Refresh();
        return prompt;
    }

    protected override void OnUpdate()
    {
        if (Input.lastDevice == _device && KeyBindings.Version == _bindings) return;
        Refresh();
    }

    private void Refresh()
    {
        _device = Input.lastDevice;
        _bindings = KeyBindings.Version;
        if (label is not null) label.text = Write(template, _device);
    }

    /// <summary>The template with each control named for the device.</summary>
    public static string Write(string template, InputDevice device)
    {
        var sb = new StringBuilder(template);
        foreach (var action in KeyBindings.Actions)
            sb.Replace("{" + action.ToString().ToLowerInvariant() + "}", Name(action, device));
        return sb.ToString();
    }

    /// <summary>An action's control: its first key, its controller button, or both.</summary>
    public static string Name(InputAction action, InputDevice device)
    {
        var key = KeyBindings.Get(action, 0) is var k and not Key.None ? k : KeyBindings.Get(action, 1);
        var pad = KeyNames.Display(Input.PadFor(action));
        if (device == InputDevice.Gamepad || key == Key.None) return pad;
        var name = KeyNames.Display(key);
        return device switch
        {
            InputDevice.Keyboard => name,
            InputDevice.Pointer => action == InputAction.Tap ? "Click or " + name : name,
            _ => name + " / " + pad,
        };
    }
}
