/*
 * Builds the latte-art assets from two folder arguments and exits with 0 on success, 1 on a file
 * or drawing error and 2 on a wrong argument count.
 */
using VoCafe.LatteArt;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: VoCafe.LatteArt <drawings folder> <output folder>");
    return 2;
}
try
{
    LatteArtAuthoring.Build(args[0], args[1]);
    Console.WriteLine($"latte-art targets and brushes written to {args[1]}");
    return 0;
}
catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
