// Timed benchmarks and visual checks, one command per argument; run windowed ones under Xvfb (xvfb-run -a).
using Pulsereel.Bench;

var command = args.Length > 0 ? args[0] : "";
var rest = args.Length > 1 ? args[1..] : [];
return command switch
{
    "particles" => ParticleBench.Run(rest),
    "media-shot" => MediaShot.Run(rest),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Pulsereel.Bench <command> [options]");
    Console.Error.WriteLine("  particles [--count N] [--frames N]   10,000 live particles updated and drawn in a window");
    Console.Error.WriteLine("  media-shot <out.png>                 a scene with the built-in shaders, a gradient, grayscale and particles");
    return 2;
}
