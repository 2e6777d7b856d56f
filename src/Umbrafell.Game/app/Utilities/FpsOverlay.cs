using System.Collections;
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering.Particles;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.App;

/// <summary>The frame-rate overlay of development builds; it switches itself off.</summary>
public sealed class FpsOverlay : NodeComponent
{
    protected override void OnCreated() => Node.SetActive(false);
}
