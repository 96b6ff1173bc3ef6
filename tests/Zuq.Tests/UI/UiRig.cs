using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.UI;

/// <summary>A scene with an interface root, frames of a fixed length and small tree builders.</summary>
sealed class UiRig
{
    // A power of two, so sums of frames are exact.
    public const float FRAME = 0.25f;

    public readonly Scene Scene = new(new ResourceRegistry(null));
    public readonly ZUQUI Ui;
    double m_realtime;

    public UiRig(Func<ZUQUI>? makeRoot = null)
    {
        var rootObject = Scene.CreateObject("UI");
        Ui = (ZUQUI)rootObject.AddComponent(makeRoot?.Invoke() ?? new ZUQUI());
    }

    public void Frames(int count, float frame = FRAME)
    {
        for (int i = 0; i < count; i++)
        {
            m_realtime += frame;
            Scene.RunFrame(frame, m_realtime);
        }
    }

    /// <summary>
    /// An object carrying a scale transition with the given entries (state, seconds, target x scale)
    /// and an element. Without a parent it is a new inactive tree under the root: build its children,
    /// then <see cref="Wake"/> it, as a template is built and then activated.
    /// </summary>
    public SceneObject Node(string name, Transform? parent, params (string state, float time, float scale)[] entries)
    {
        var o = Scene.CreateObject(name, parent ?? Ui.Transform, active: parent != null);
        if (entries.Length > 0)
        {
            var scale = o.AddComponent<UIScaleTransition>();
            foreach (var (state, time, x) in entries)
                scale.Add(new UIScaleEntry { state = state, transitionTime = time, scale = new Vector3(x, 1f, 1f) });
        }
        o.AddComponent<UIElement>();
        return o;
    }

    public static void Wake(SceneObject o) => o.SetActive(true);

    public static float ScaleX(SceneObject o) => o.Transform.LocalScale.X;
}
