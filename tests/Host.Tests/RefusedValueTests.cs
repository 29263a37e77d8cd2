/*
 * Checks that component setters reject bad numbers coming from Lua. Each case puts a camera and a
 * text renderer on one object, assigns a bad value by script and expects a script error naming the
 * member. Afterwards both components must hold their defaults and the same Lua state must still
 * accept a valid value.
 */
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests;

/// <summary>Values a component refuses, set from a script: the call fails naming the member, the value stays, the state goes on.</summary>
public sealed class RefusedValueTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData("Camera", "FieldOfView", "1/0", "Camera.fieldOfView: ∞ is out of range")]
    [InlineData("Camera", "FieldOfView", "-5", "Camera.fieldOfView: -5 is out of range (expected between 0 and 180, exclusive)")]
    [InlineData("Camera", "FieldOfView", "0/0", "Camera.fieldOfView: NaN is out of range")]
    [InlineData("TextRenderer", "FontSize", "-5", "TextRenderer.fontSize: -5 is out of range (expected at least 1)")]
    public void ASetterRefusesAnOutOfRangeValue(string component, string member, string value, string message)
    {
        var go = new GameObject("Thing");
        var camera = go.AddComponent<Camera>();
        var text = go.AddComponent<TextRenderer>();
        var e = Assert.Throws<LuaScriptException>(() =>
            _h.Run($"Engine.GameObject.Find('Thing'):GetComponent('{component}').{member} = {value}"));
        // The runtime's text for infinity can differ, so the symbol in the expected message is
        // replaced by what the invariant culture produces here.
        Assert.Contains(message.Replace("∞", double.PositiveInfinity.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), e.Message);
        // 60 and 64 are the values of untouched components, so the refused assignment changed
        // neither.
        Assert.Equal(60f, camera.FieldOfView);
        Assert.Equal(64, text.FontSize);
        // A valid assignment after the error shows that the state and the camera both remain
        // usable.
        Assert.Equal(40.0, _h.Eval($"local c = Engine.GameObject.Find('Thing'):GetComponent('Camera'); c.FieldOfView = 40; return c.FieldOfView")[0]);
    }
}
