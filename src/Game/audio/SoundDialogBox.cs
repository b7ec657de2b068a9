namespace TileRunner.Game;

/// <summary>Gives dialog buttons their sounds; each operation is bound to a button in the scene.</summary>
public class SoundDialogBox : SoundBase
{
    public void TouchClick()
    {
        var sm = soundManager;
        sm?.playPlayerSound(sm.touchClick, 1f);
    }

    public void DiaLogSoundBox()
    {
        var sm = soundManager;
        sm?.playPlayerSound(sm.helpDialog, 1f);
    }

    public void SnailGot() => soundManager?.OcSenGot();

    /// <summary>The PLAY buttons' sound, which lasts through the scene change they may start.</summary>
    public void PlayStart() => soundManager?.PlayStart();
}
