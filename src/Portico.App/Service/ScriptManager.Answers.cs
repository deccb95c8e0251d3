using Portico.App.Service;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App;

// The one way the controller asks the service: a typed request, then a handler that only reacts to its answer.
public sealed partial class ScriptManager
{
    private ServiceApi? api;

    // The button label shown before a control went busy, to put back when its answer is in.
    private readonly Dictionary<Button, string> idleLabels = new();

    /// <summary>Every endpoint of the service, against the current base address.</summary>
    internal ServiceApi Api => api ??= new ServiceApi(Services, () => uri);

    /// <summary>Sends a request in the background and hands its answer to <paramref name="react"/> on the interface thread.</summary>
    internal void Request<T>(Func<Task<Answer<T>>> send, Action<Answer<T>> react, string name) =>
        Services.Frames.Run(async () => react(await send()), name);

    /// <summary>As <see cref="Request{T}"/>, for a handler that waits on in turn (a pause, a follow-up request).</summary>
    internal void RequestThen<T>(Func<Task<Answer<T>>> send, Func<Answer<T>, Task> react, string name) =>
        Services.Frames.Run(async () => await react(await send()), name);

    /// <summary>A control whose request is under way: it cannot be pressed again and says what it is doing.</summary>
    internal void SetBusy(Button? button, string busyText)
    {
        if (button == null) return;
        button.Interactable = false;
        if (button.Object.FindDescendant(ObjectNames.Parts.Text)?.GetComponent<Label>() is { } label)
        {
            idleLabels.TryAdd(button, label.Text);
            label.Text = busyText;
        }
    }

    /// <summary>The control's answer is in: pressable again, with its own label.</summary>
    internal void ClearBusy(Button? button)
    {
        if (button == null) return;
        button.Interactable = true;
        if (idleLabels.Remove(button, out var text) && button.Object.FindDescendant(ObjectNames.Parts.Text)?.GetComponent<Label>() is { } label)
            label.Text = text;
    }
}
