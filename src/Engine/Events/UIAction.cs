namespace Engine.Events;

/// <summary>A listener of an event without a value (a button's click).</summary>
public delegate void UIAction();

/// <summary>A listener of an event with one value (a toggle's state, a field's text, a scroll position).</summary>
public delegate void UIAction<in T>(T arg0);
