using System.Collections;
using Brandolix.Engine;
using Brandolix.Engine.Scripting;

namespace Brandolix.Host;

/// <summary>
/// The boot screen: shows the logo panel from its wake, swaps it for the load panel 3 s of game
/// time after its start, and starts the analytics initialisation at its start.
/// </summary>
[LuaVisible]
public class Main : MonoSingleton<Main>
{
    public SceneObject? logoPanel;
    public SceneObject? loadPanel;

    [LuaHidden]
    public bool m_debugScript;

    /// <summary>A flag the host only hands on to scripts.</summary>
    public bool DebugScript => m_debugScript;

    /// <summary>A routine, not started, that waits <paramref name="delaySeconds"/> of game time once and then calls <paramref name="action"/>.</summary>
    public IEnumerator DelayToInvokeDo(Action? action, float delaySeconds)
    {
        yield return new WaitSeconds(delaySeconds);
        action?.Invoke();
    }

    protected override void OnWake()
    {
        logoPanel!.Active = true;
        loadPanel!.Active = false;
    }

    protected override void OnStart()
    {
        void ShowLoadPanel()
        {
            logoPanel!.Active = false;
            loadPanel!.Active = true;
        }
        StartRoutine(DelayToInvokeDo(ShowLoadPanel, 3.0f));
        Firebaseutil.InitFireBase(null);
    }
}
