using Pitstake.Desktop.App;
using Pitstake.FramePeer;

// The game's own command line and set-up, so the peer runs the same scene, the same seed and the same
// driving, and sees the same objects every frame; only the drawing is plain.
return DesktopApp.Run(args, Console.Out, Console.Error, PlainWindowRunner.Run);
