namespace Game;

/// <summary>
/// Marks a touchable kind whose shared touch-frame members are written in at build time: touchFrame,
/// highlighted, in3D, normalTouchOffsets, highlightedTouchOffsets, hitTest, isTouchFrameDirty,
/// CompareTo, addOffsetsAndClipToScreen, inverseTranformPoint, and the protected _highlighted, _in3D
/// and touchFrameIsDirty. The class is partial and gives its layout rectangle as a private
/// <c>Rect TouchLayout()</c>; the members keep their state in a <see cref="TouchFrameState"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
internal sealed class TouchFrameMembersAttribute : Attribute
{
}
