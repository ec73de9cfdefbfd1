using Hordefall.Engine.Core;
using Hordefall.Engine.Input;

namespace Hordefall.Engine.Ui;

/// <summary>
/// On a window or panel: while it is shown (enabled on an active object) the pointer is free, so the
/// window can be clicked; gameplay's capture returns when the last such window closes.
/// </summary>
public sealed class FreesPointer : Component
{
    protected internal override void OnEnable() => PointerCapture.Free(this);

    protected internal override void OnDisable() => PointerCapture.Return(this);

    protected internal override void OnDestroy() => PointerCapture.Return(this);
}
