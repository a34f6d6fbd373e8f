namespace Halvex.Game.Runs;

/// <summary>Shows its label while a finished run's score waits for the server's proof.</summary>
public sealed class ProofNotice : Behaviour
{
    public Label? Label;

    protected override void OnEnable() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        if (Label is null) return;
        var waiting = RunUploads.Current is { } uploads && (uploads.LatestAwaitsProof || uploads.AwaitingProof > 0);
        if (Label.Enabled != waiting) Label.Enabled = waiting;
    }
}
