"""Writes content/Levels/full-game.solution from the levels' own solutions.

    python3 build/full-game.py . 75 > content/Levels/full-game.solution

Each level's solution without its pref lines and start-up wait, the next button after each win, the
interstitial closed after every level from 4 on, the rate prompt answered after levels 20 and 50, and
the coming-soon note after the last level.
"""
import sys
root=sys.argv[1]; last=int(sys.argv[2])
head='''# The whole game from a fresh start: every level's solution in order, the next button after each win,
# the interstitials past the ad-free levels closed, the rate prompt after levels 20 and 50 answered, and the
# coming-soon note after the last level. Built from LevelN.solution; rebuild it when one of those changes.
remote ads_interval 0
ads fill
wait 2.5
'''
out=[head]
for n in range(1,last+1):
    lines=open(f'{root}/content/Levels/Level{n}.solution').read().rstrip('\n').split('\n')
    body=[l for l in lines if not l.startswith('pref ')]
    # the start-up wait after the prefs
    i=next(k for k,l in enumerate(body) if l.startswith('wait'))
    body=body[:i]+body[i+1:]
    blk=['']+body
    if n in (20,50):
        blk+=['wait 0.5','tap-ui Rate_Star4','wait 2']
    blk.append('tap-ui btnNext')
    if n<last:
        blk+=(['wait 2.1','tap-ui AdClose','wait 0.5'] if n>=4 else ['wait 0.5'])
    else:
        blk+=['wait 0.5','wait 2.5']
    out.append('\n'.join(blk)+'\n')
sys.stdout.write(''.join(out))
