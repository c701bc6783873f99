using Dustline.Engine.App;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;

namespace Dustline.Game.Shell;

/// <summary>
/// The start-up consent. On the first launch it shows the consent panel and waits for the accept button; it
/// remembers the answer and, on every later launch, fires <see cref="onAccept"/> before the first frame
/// without showing the panel. Whatever must wait for consent (the ad start-up, leaving the first scene)
/// is bound to <see cref="onAccept"/>.
/// </summary>
public sealed class PrivacyPolicy : Component
{
    /// <summary>The key of the consent flag (1 = accepted).</summary>
    public string policyString = PrefKeys.PrivacyPolicy;

    /// <summary>The privacy-policy page (from the settings).</summary>
    public string URL = "";

    /// <summary>The consent panel.</summary>
    public SceneObject? privacyPanel;

    /// <summary>Fired when consent exists or is given; at most once per visit of the scene.</summary>
    public readonly SceneEvent onAccept = new();

    private bool _accepted;

    /// <summary>True once <see cref="onAccept"/> fired in this scene.</summary>
    public bool HasFired => _accepted;

    protected override void Awake() => privacyPanel?.SetActive(false);

    protected override void Start()
    {
        // The desktop build takes the phone's path; a platform that does not stays inert, as the phone game did.
        if (!Application.IsMobilePlatform && !Application.IsEditor) return;
        if (Prefs.GetInt(policyString) != 0)
        {
            Fire();
            return;
        }
        privacyPanel?.SetActive(true);
    }

    /// <summary>The accept button: hides the panel, stores the consent, fires <see cref="onAccept"/>.</summary>
    public void Accept()
    {
        privacyPanel?.SetActive(false);
        Prefs.SetInt(policyString, PrefKeys.Yes1);
        Fire();
    }

    /// <summary>The panel's link: opens the privacy-policy page.</summary>
    public void Visit() => Links.Open(URL);

    private void Fire()
    {
        // A second accept (a double click, a script) must not start the ads or the next scene twice.
        if (_accepted) return;
        _accepted = true;
        onAccept.Invoke();
    }
}
