// Plays the default content headless and prints what happened (--help lists the options).
Host.HostCommand.KeepsStartupProfile = true;
return Host.HostCommand.Run(args, Console.Out, Console.Error);
