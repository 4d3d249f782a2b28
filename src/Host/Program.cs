// Plays the default content headless and prints what happened (--help lists the options).
return Host.HostCommand.Run(args, Console.Out, Console.Error);
