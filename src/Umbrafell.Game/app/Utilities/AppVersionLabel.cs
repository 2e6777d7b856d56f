/*
 * Writes the device's application version into a text label once, when the component is created,
 * so a later change of the format does not show.
 */
using System.Collections;
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering.Particles;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.App;

/// <summary>Shows the application's version in its label.</summary>
public sealed class AppVersionLabel : NodeComponent
{
    public UiText? versionText;
    public string format = "v{0}";

    protected override void OnCreated()
    {
        // A label assigned beforehand wins; otherwise the one on this node is used.
        if (!versionText.IsAlive()) versionText = Node.Get<UiText>();
        if (versionText is null)
        {
            Log.Warn("[AppVersionLabel] the text label reference is missing; no version is shown.");
            return;
        }
        versionText.Text = string.Format(format, Host.Device.AppVersion);
    }
}
