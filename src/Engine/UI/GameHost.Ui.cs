using Engine.UI;

namespace Engine;

public sealed partial class GameHost
{
    private UiSystem? _ui;

    internal UiSystem Ui => _ui ??= new UiSystem();

    /// <summary>Pointer and keyboard events for the UI, before the frame handlers run.</summary>
    partial void UiFrameUpdate() => _ui?.FrameUpdate();
}
